using System.Globalization;
using System.Numerics;

namespace Duskmere.TestRealm.Game;

/// <summary>
/// The realm's own Diffie-Hellman group: a 1024-bit safe prime P (P and (P - 1) / 2 both prime),
/// generated once for this realm, with generator 2.
/// </summary>
public static class RealmDhGroup
{
    public const string PrimeHex =
        "C9DD1C42DDBDB52340A442108AE1FE2CB17B1B87F83CA81F64F94A61BA57983A"
        + "163A39D51348E86320A4610451FBE5CA66879CA15A115D426EC90BDBB36B1ADB"
        + "E7C1AF7BEB9CD62C162F0ACE8C2B404243B952EE0BAE746339B62FD9D9919156"
        + "7561571635F7615CCE161C2CD37C0A7CAA22A06E2999D534EA5396242D73FBAF";

    public const int Generator = 2;

    public static BigInteger P { get; } = BigInteger.Parse("0" + PrimeHex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);

    public static BigInteger G { get; } = Generator;
}
