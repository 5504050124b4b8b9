using System.Text;
using Duskmere.Authoring;

namespace Duskmere.DemoData.Ui;

/// <summary>
/// The quest catalog "dm/questinfo.ini" of the demo UI pack: the quest types (one name with a
/// backquote, shown as an apostrophe) and the local realm's quests on map 1002, their givers named
/// with the free cell beside each (Brina 1001 at 31,29: 32,30; the lamplighter 1002 at 37,31:
/// 38,32; the Road Guide 1003 at 34,29: 35,30), so travel stops next to them, never on them; every
/// markup form of the catalog (npc links, counters with and without places, an item count
/// on the healing draught 1000000 and an item name; a prerequisite, a level range, a quest for
/// heroines only and the Newcomer Road's first step 651), and descriptions in plain words.
/// </summary>
public static class QuestInfoFile
{
    public const string Path = "dm/questinfo.ini";

    public const string Text = """
        [TaskType]
        TypeName1=Newcomer`s Road
        TypeName2=Hunt
        TypeName3=Errand
        TypeName4=Daily

        [651]
        MissionId=651
        Name=Rat Warren
        TypeId=1
        Lv_min=1
        Lv_max=30
        BeginNpcId=1003,1002,35,30,Road Guide
        FinishNpcId=1003,1002,35,30,Road Guide
        Intention1=Clear the warren: [chk_quest 651,1,0,5,Mire rats,1002,36,30]
        IntentionDesp=The Road Guide wants the rats gone from the warren east of the square.
        Prize=800 experience and [item 1000000]

        [2001]
        MissionId=2001
        Name=Rats in the Cellar
        TypeId=2
        Lv_min=1
        BeginNpcId=1001,1002,32,30,Brina
        FinishNpcId=1001,1002,32,30,Brina
        Intention1=Slay [chk_quest 2001,1,0,5,Mire rats,1002,36,31] in the cellar.
        Intention2=Bring back [chk_item 1000000,0,2,Healing draughts] for the wounded.
        IntentionDesp=Brina's cellar crawls with rats. Hurry.
        Prize=1,200 silver
        Content=Talk to [npc Brina,1001,1002,32,30] when you are done.

        [2002]
        MissionId=2002
        Name=Lamps at Dusk
        TypeId=3
        Lv_min=5
        Lv_max=60
        BeginNpcId=1002,1002,38,32,Lamplighter
        FinishNpcId=1002,1002,38,32,Lamplighter
        Intention1=Light the lamps along the road: [chk_quest 2002,1,0,3,Lamps lit]
        IntentionDesp=The lamplighter needs a hand before night falls.
        Prize=500 silver

        [2003]
        MissionId=2003
        Name=First Steps
        TypeId=1
        BeginNpcId=1003,1002,35,30,Road Guide
        FinishNpcId=1003,1002,35,30,Road Guide
        Intention1=Speak to [npc Road Guide,1003,1002,35,30].
        IntentionDesp=Every traveller starts here.
        Prize=100 experience

        [2004]
        MissionId=2004
        Name=The Guard's Errand
        TypeId=3
        Lv_min=10
        Prequest=2003
        BeginNpcId=1001,1002,32,30,Brina
        FinishNpcId=1003,1002,35,30,Road Guide
        Intention1=Carry Brina's letter to [npc Road Guide,1003,1002,35,30].
        IntentionDesp=A letter that must not be opened.
        Prize=300 silver

        [2005]
        MissionId=2005
        Name=Rose for a Lady
        TypeId=4
        Sex=2
        BeginNpcId=1002,1002,38,32,Lamplighter
        FinishNpcId=1002,1002,38,32,Lamplighter
        Intention1=Gather [chk_item 1000000,0,1,Dew draught,1002,31,34] by the lamps.
        IntentionDesp=Only a heroine may take this one.
        Prize=A rose

        [2006]
        MissionId=2006
        Name=Veteran's Watch
        TypeId=2
        Lv_min=100
        Lv_max=130
        BeginNpcId=1003,1002,35,30,Road Guide
        FinishNpcId=1003,1002,35,30,Road Guide
        Intention1=Keep watch: [chk_quest 2006,2,0,10,Hours watched]
        IntentionDesp=For seasoned heroes only.
        Prize=5,000 experience

        [2007]
        MissionId=2007
        Name=Daily Draughts
        TypeId=4
        BeginNpcId=1001,1002,32,30,Brina
        FinishNpcId=1001,1002,32,30,Brina
        Intention1=Hand Brina [chk_item 1000000,0,3,Healing draughts].
        IntentionDesp=Brina always needs draughts.
        Prize=[item 1000000]

        [2008]
        MissionId=2008
        Name=Scarecrow Practice
        TypeId=2
        BeginNpcId=1003,1002,35,30,Road Guide
        FinishNpcId=1003,1002,35,30,Road Guide
        Intention1=Strike the scarecrow [chk_quest 2008,1,0,20,Strikes,1002,33,36] near the gate.
        IntentionDesp=Practice makes a hero.
        Prize=50 experience
        """;

    /// <summary>Adds the catalog to the pack as ASCII with Windows line ends, as the files come.</summary>
    public static void Add(WdfWriter wdf)
    {
        ArgumentNullException.ThrowIfNull(wdf);
        wdf.Add(Path, Encoding.ASCII.GetBytes(Text.Replace("\n", "\r\n", StringComparison.Ordinal)));
    }
}
