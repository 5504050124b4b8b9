#!/usr/bin/env bash
# Builds the client in Release and runs it. As the local realm and demo data arrive, this
# builds the demo data when missing, starts the local realm and points the client at it.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
tools/demo-data.sh
dotnet build src/Duskmere.Desktop/Duskmere.Desktop.csproj -c Release -nologo -v q -clp:ErrorsOnly
exec dotnet src/Duskmere.Desktop/bin/Release/net10.0/Duskmere.Desktop.dll "$@"
