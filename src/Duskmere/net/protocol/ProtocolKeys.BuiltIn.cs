namespace Duskmere.Net;

public sealed partial record ProtocolKeys
{
    // The built-in settings, the same text as the protocol.json shipped beside the executable.
    // They hold the keys and tables of our own realm servers; never log them.
    private const string BuiltInJson = """
        {
          "blowfishKey": "Kv83pXm27qWz5Hn1",
          "cast5Key": "Wq5Jt8Rk2Ne6Zm3P",
          "rc5PasswordKey": "a17f52c0e94b3d68f02e7a5c1b96d480",
          "authKey1": "d3f50c1a19d83ee46e2b89bc09763b6705d2372f9b561cc53bda961ee27ba689e7d3153787f16e001a509df93d39e443df37ac6758e9f512da1d05ad4922044fd85241d3d497a390db9373834efa0dd3c57f897d85628d79a759548332a78712c343e2a28601cfd628044c142d2437f3e0388c79da5f55aaf391e8e4d45affa9e190803af5fe5b01931916d610f7aba3674fc84d1caf2a9efe2bff34b325bc10cd72be0c02ca97d78b3482bcad537edacd30c2e4bae5c879a4037ebbfe5996aaf69674fdf5df8453f42f1162637ecff03be963d28a17ef38782619574da12dc9a12861fdf527ad694af20568dd8bc0eae3e22db76aec69e2854eb401125c2509",
          "authKey2": "1508fae41824614d30408726d4aad90cd4974f0d30097f8bf6cc059ee6c0071e6d839aa92568a491c1de771991b65c47a83bae90b50d2685aa503410d931e3c2ed65707d818ea0d457b21f89097fe1aaafc7b2b3f4def620c036b4e8c1364c29f7d0876bf5d1a623a138cce8882e2c24eb387686b5df90d294190097e03a3a46e133ec4ae53cd623077f1b8cc7916c38a2dd85c98185c1f75b1c691dd5d7b26dd93780e78e763d92d433154edd661a0cfce2d81c205ca4225193ebda9e2b40163ba28513155da28f211c2672e8744f7b43c21e55db20bcfb2c0e75a2456b8dc51c84040c76f74944fa7eb8e0caa36d38d0692d723eaf212fb3308d73d52caa87",
          "login5517": {
            "seedMultiplier": 3647834021,
            "seedAddend": 3758297569,
            "dec": "00793575644d4c5d760a3c3f7d3158230b0e7b260f4f381e25122824607a3372213d41056b07536e026d771d22454054307109145c27187c4217697849082e571f373b652c514e525e550d3667626c4b560c32661b4601486174503e68065a045f2a1a1c3a1163107344396a7e7f29155b166f13202b70435947192f03342d4a",
            "fixups": [[2, 92], [5, 74], [6, 38], [7, 56], [8, 37], [10, 68], [11, 108], [14, 51], [16, 126], [20, 39], [23, 43], [25, 94], [26, 98], [127, 83]]
          },
          "magicAttack": {
            "targetAddend": 1814991285,
            "targetMask": 1024959721,
            "targetRotate": 13,
            "xRotate": 5,
            "xAddend": 11121,
            "xMask": 40525,
            "yNumber": 7996,
            "yRotate": 11,
            "yAddend": 22690,
            "yMask": 50913,
            "skillNumber": 19859,
            "skillRotate": 3,
            "skillAddend": 31253,
            "skillMask": 45816,
            "levelShift": 7,
            "levelMask": 15979
          }
        }
        """;
}
