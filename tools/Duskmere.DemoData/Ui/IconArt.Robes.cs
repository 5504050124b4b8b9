using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

// The mall's robes share the robe's icon in their own cloth.
public static partial class IconArt
{
    private static Rgba RobeCloth(uint type) => type switch
    {
        DemoIds.EmberRobe => Rgba.Hex(0xb0402a),
        DemoIds.MoonsilkGown => Rgba.Hex(0xc8b8e8),
        DemoIds.WardenMantle => Rgba.Hex(0x2e6a3a),
        _ => Rgba.Hex(Models.ModelPackBuilder.RobeCloth),
    };
}
