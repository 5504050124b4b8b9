namespace Duskmere.Net;

/// <summary>Marks the client assembly for tools that load it by type.</summary>
public static class ClientAssembly
{
    public static string Name => typeof(ClientAssembly).Assembly.GetName().Name ?? "Duskmere";
}
