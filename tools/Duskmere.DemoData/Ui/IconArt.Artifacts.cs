/*
 * Paints the artifact pictures on a 48 x 48 canvas that already carries its backdrop or shadow.
 * The private Draw in IconArt asks DrawArtifact last of its three helpers, after DrawGear and
 * DrawSteed. A true result ends the drawing there, while false sends the type on to the choice by
 * number family. Shapes go on from back to front, so their order within a case matters.
 */
using Duskmere.DemoData.Art;

namespace Duskmere.DemoData.Ui;

// The artifact icons: souls as a glowing blade over a flame, the refinery as a cut crystal, the
// stones as grey and gold tablets, meteors as a burning rock and the box as a banded chest.
public static partial class IconArt
{
    private static bool DrawArtifact(Canvas c, uint type)
    {
        switch (type)
        {
            case DemoIds.BladeSoul or DemoIds.TombBlade:
                // The ellipses shrink and climb (centres at y 30, 28, 26), so the dark outer one
                // shows mostly below and beside the bright core.
                var flame = type == DemoIds.BladeSoul ? Rgba.Hex(0x4ab0ff) : Rgba.Hex(0xb04aff);
                c.Ellipse(24, 30, 14, 12, flame.Shade(0.55f));
                c.Ellipse(24, 28, 9, 10, flame);
                c.Ellipse(24, 26, 4, 6, Rgba.Hex(0xe8f4ff));
                c.Line(14, 38, 34, 10, 4, Rgba.Hex(0xe0e8f0));
                c.Line(12, 32, 20, 40, 3, Rgba.Hex(0xd0a040));
                return true;
            case DemoIds.BowRefinery:
                c.Ellipse(24, 24, 13, 16, Rgba.Hex(0x2a6a4a));
                c.Line(24, 8, 24, 40, 8, Rgba.Hex(0x4ad08a));
                c.Line(14, 18, 34, 30, 3, Rgba.Hex(0x9af0c0));
                c.Ellipse(20, 16, 3, 3, Rgba.Hex(0xffffff));
                return true;
            case DemoIds.PermanentStone or DemoIds.BigPermanentStone:
                // Sets both the face colour and, further down, whether the pale seal is added.
                var big = type == DemoIds.BigPermanentStone;
                var face = big ? Rgba.Hex(0xd0a840) : Rgba.Hex(0x9aa0a8);
                c.Rect(12, 10, 24, 30, face.Shade(0.6f));
                // Inset by 2 pixels on each side, which leaves the darker slab showing as an edge.
                c.Rect(14, 12, 20, 26, face);
                c.Line(18, 20, 30, 20, 2, face.Shade(0.5f));
                c.Line(18, 26, 30, 26, 2, face.Shade(0.5f));
                if (big)
                {
                    c.Ellipse(24, 32, 4, 3, Rgba.Hex(0xfff0b0));
                }

                return true;
            case DemoIds.Meteor:
                // The glow comes first; the rock then hides its lower left, leaving fire at the
                // upper right.
                c.Ellipse(28, 20, 10, 8, Rgba.Hex(0xff8a30));
                c.Ellipse(20, 28, 11, 10, Rgba.Hex(0x5a4a40));
                c.Ellipse(18, 26, 4, 3, Rgba.Hex(0x8a7a70));
                return true;
            case DemoIds.MeteorBox:
                c.Rect(10, 16, 28, 22, Rgba.Hex(0x6a4422));
                c.Rect(10, 14, 28, 6, Rgba.Hex(0x8a5a30));
                c.Rect(22, 14, 4, 24, Rgba.Hex(0xc0a040));
                c.Ellipse(24, 10, 6, 4, Rgba.Hex(0xff8a30));
                return true;
            default:
                // Nothing has been painted at this point, so the caller can still draw another
                // picture.
                return false;
        }
    }
}
