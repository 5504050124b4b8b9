namespace Duskmere.Net;

/// <summary>
/// The artifact rule tables, built into the program. Rows are separated by line feeds and split on
/// "|"; <see cref="Artifacts"/> reads them on first use.
/// </summary>
public static class PurifyData
{
    /// <summary>
    /// Souls: id | name | gear level | type prefix (0 = by gear sort) | gear sort | phase | meteors |
    /// Martial ("1") | 16 stat bonuses by <see cref="SoulInfo.StatNames"/> index, comma-separated.
    /// </summary>
    public const string Souls = """
        800000|TombBlade|130|0|4|6|30|0|1300,1300,0,0,0,0,0,0,0,700,0,0,0,0,100,0
        800001|BladeSoulLv10|10|0|4|1|3|1|14,11,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800002|BladeSoulLv20|20|0|4|1|3|1|28,22,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800003|BladeSoulLv30|30|0|4|1|3|1|42,33,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800004|BladeSoulLv40|40|0|4|1|3|1|56,44,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800005|BladeSoulLv50|50|0|4|1|3|1|70,55,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800006|BladeSoulLv60|60|0|4|1|3|1|84,66,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800007|BladeSoulLv70|70|0|4|1|3|1|98,77,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800008|BladeSoulLv80|80|0|4|1|3|1|112,88,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800009|BladeSoulLv90|90|0|4|1|3|1|126,99,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800010|BladeSoulLv100|100|0|4|1|3|1|140,110,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800011|BladeSoulLv110|110|0|4|1|3|1|154,121,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800012|BladeSoulLv120|120|0|4|1|3|1|168,132,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800013|RadiantSword|115|0|4|5|20|0|1000,1000,0,0,0,0,0,0,0,550,0,0,0,0,80,0
        800014|MoonHammer|100|0|4|4|15|0|800,800,0,0,0,0,0,0,0,400,0,0,0,0,60,0
        800015|OnimaKatana|130|601|4|6|30|0|1300,1300,0,0,0,0,0,0,0,700,0,0,0,0,100,0
        800016|StealthKatana|115|601|4|5|20|0|1000,1000,0,0,0,0,0,0,0,550,0,0,0,0,80,0
        800017|RainbowBlade|80|0|4|3|10|0|600,600,0,0,0,0,0,0,0,300,0,0,0,0,40,0
        800018|AuraSword|60|0|4|2|5|0|400,400,0,0,0,0,0,0,0,200,0,0,0,0,20,0
        800019|StiffSword|40|0|4|1|3|0|200,200,0,0,0,0,0,0,0,100,0,0,0,0,0,0
        800020|JadeAxe|60|0|4|2|5|0|400,400,0,0,0,0,0,0,0,200,0,0,0,0,20,0
        800021|GiantAxe|80|0|4|3|10|0|600,600,0,0,0,0,0,0,0,300,0,0,0,0,40,0
        800022|BillowHammer|80|0|4|3|10|0|600,600,0,0,0,0,0,0,0,300,0,0,0,0,40,0
        800023|GrimHammer|100|0|4|4|15|0|800,800,0,0,0,0,0,0,0,400,0,0,0,0,60,0
        800024|LunarKatana|60|601|4|2|5|0|400,400,0,0,0,0,0,0,0,200,0,0,0,0,20,0
        800025|PhantomKatana|80|601|4|3|10|0|600,600,0,0,0,0,0,0,0,300,0,0,0,0,40,0
        800026|ScarKatana|100|601|4|4|15|0|800,800,0,0,0,0,0,0,0,400,0,0,0,0,60,0
        800027|BloodyGlaive|115|5|5|5|20|0|1500,1500,0,0,0,0,0,0,0,0,0,0,550,0,80,0
        800028|SnakeHalbert|100|5|5|4|15|0|1200,1200,0,0,0,0,0,0,0,0,0,0,400,0,60,0
        800029|CelestialSpear|80|5|5|3|10|0|900,900,0,0,0,0,0,0,0,0,0,0,300,0,40,0
        800030|ResplendentWand|100|5|5|4|15|0|0,0,0,0,0,0,0,3200,0,0,400,0,0,0,0,0
        800031|ArchonWand|130|5|5|6|30|0|0,0,0,0,0,0,0,5200,0,0,700,0,0,0,0,0
        800032|WandSoulLv10|10|5|5|1|3|1|0,0,0,0,0,0,0,80,0,0,0,0,0,0,0,0
        800033|WandSoulLv20|20|5|5|1|3|1|0,0,0,0,0,0,0,160,0,0,0,0,0,0,0,0
        800034|WandSoulLv30|30|5|5|1|3|1|0,0,0,0,0,0,0,240,0,0,0,0,0,0,0,0
        800035|WandSoulLv40|40|5|5|1|3|1|0,0,0,0,0,0,0,320,0,0,0,0,0,0,0,0
        800036|WandSoulLv50|50|5|5|1|3|1|0,0,0,0,0,0,0,400,0,0,0,0,0,0,0,0
        800037|WandSoulLv60|60|5|5|1|3|1|0,0,0,0,0,0,0,480,0,0,0,0,0,0,0,0
        800038|WandSoulLv70|70|5|5|1|3|1|0,0,0,0,0,0,0,560,0,0,0,0,0,0,0,0
        800039|WandSoulLv80|80|5|5|1|3|1|0,0,0,0,0,0,0,640,0,0,0,0,0,0,0,0
        800040|WandSoulLv90|90|5|5|1|3|1|0,0,0,0,0,0,0,720,0,0,0,0,0,0,0,0
        800041|WandSoulLv100|100|5|5|1|3|1|0,0,0,0,0,0,0,800,0,0,0,0,0,0,0,0
        800042|WandSoulLv110|112|5|5|1|3|1|0,0,0,0,0,0,0,880,0,0,0,0,0,0,0,0
        800043|FlameShield|60|900|6|2|5|0|0,0,200,0,0,0,0,0,0,0,0,0,0,200,0,0
        800044|BackFlowShield|80|900|6|3|10|0|0,0,300,0,0,0,0,0,0,0,0,0,0,300,0,0
        800045|WaveShield|100|900|6|4|15|0|0,0,400,0,0,0,0,0,0,0,0,50,0,400,0,0
        800046|ThunderShield|115|900|6|5|20|0|0,0,500,0,0,0,0,0,0,0,0,100,0,500,0,0
        800047|CrystalShield|130|900|6|6|30|0|0,0,650,0,0,0,0,0,0,0,0,150,0,600,0,0
        800048|ShieldSoulLv10|10|900|6|1|3|1|0,0,10,0,0,0,0,0,0,0,0,0,0,20,0,0
        800049|ShieldSoulLv20|20|900|6|1|3|1|0,0,20,0,0,0,0,0,0,0,0,0,0,40,0,0
        800050|ShieldSoulLv30|30|900|6|1|3|1|0,0,30,0,0,0,0,0,0,0,0,0,0,60,0,0
        800051|ShieldSoulLv40|40|900|6|1|3|1|0,0,40,0,0,0,0,0,0,0,0,0,0,80,0,0
        800052|ShieldSoulLv50|50|900|6|1|3|1|0,0,50,0,0,0,0,0,0,0,0,0,0,100,0,0
        800053|ShieldSoulLv60|60|900|6|1|3|1|0,0,60,0,0,0,0,0,0,0,0,0,0,120,0,0
        800054|ShieldSoulLv70|70|900|6|1|3|1|0,0,70,0,0,0,0,0,0,0,0,0,0,140,0,0
        800055|ShieldSoulLv80|80|900|6|1|3|1|0,0,80,0,0,0,0,0,0,0,0,0,0,160,0,0
        800056|ShieldSoulLv90|90|900|6|1|3|1|0,0,90,0,0,0,0,0,0,0,0,0,0,180,0,0
        800057|ShieldSoulLv100|100|900|6|1|3|1|0,0,100,0,0,0,0,0,0,0,0,0,0,200,0,0
        800058|ShieldSoulLv110|112|900|6|1|3|1|0,0,110,0,0,0,0,0,0,0,0,0,0,220,0,0
        800059|LotusBacksword|60|421|4|2|5|0|400,400,0,0,0,0,0,0,0,0,200,0,0,0,20,0
        800060|PneumaBacksword|80|421|4|3|10|0|600,600,0,0,0,0,0,0,0,0,300,0,0,0,40,0
        800061|RoyalSword|100|421|4|4|15|0|800,800,0,0,0,0,0,0,0,0,400,0,0,0,60,0
        800062|BurntBacksword|115|421|4|5|20|0|1000,1000,0,0,0,0,0,0,0,0,550,0,0,0,80,0
        800063|DarkBacksword|130|421|4|6|30|0|1300,1300,0,0,0,0,0,0,0,0,700,0,0,0,100,0
        800064|BackswordSoulLv10|10|421|4|1|3|1|14,11,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800065|BackswordSoulLv20|20|421|4|1|3|1|28,22,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800066|BackswordSoulLv30|30|421|4|1|3|1|42,33,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800067|BackswordSoulLv40|40|421|4|1|3|1|56,44,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800068|BackswordSoulLv50|50|421|4|1|3|1|70,55,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800069|BackswordSoulLv60|60|421|4|1|3|1|84,66,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800070|BackswordSoulLv70|70|421|4|1|3|1|98,77,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800071|BackswordSoulLv80|80|421|4|1|3|1|112,88,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800072|BackswordSoulLv90|90|421|4|1|3|1|126,99,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800073|BackswordSoulLv100|100|421|4|1|3|1|140,110,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800074|BackswordSoulLv110|112|421|4|1|3|1|154,121,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        800075|GraceBow|60|500|5|2|5|0|480,480,0,20,0,0,0,0,0,200,0,0,0,0,20,0
        800076|PhoenixBow|80|500|5|3|10|0|720,720,0,30,0,0,0,0,0,300,0,0,0,0,40,0
        800077|RuneBow|100|500|5|4|15|0|960,960,0,40,0,0,0,0,0,400,0,0,0,0,60,0
        800078|WingedBow|115|500|5|5|20|0|1200,1200,0,50,0,0,0,0,0,550,0,0,0,0,80,0
        800079|AncientBow|130|500|5|6|30|0|1560,1560,0,60,0,0,0,0,0,700,0,0,0,0,100,0
        800080|BowSoulLv10|10|500|5|1|3|1|12,10,0,1,0,0,0,0,0,0,0,0,0,0,0,0
        800081|BowSoulLv20|20|500|5|1|3|1|24,20,0,2,0,0,0,0,0,0,0,0,0,0,0,0
        800082|BowSoulLv30|30|500|5|1|3|1|36,30,0,3,0,0,0,0,0,0,0,0,0,0,0,0
        800083|BowSoulLv40|40|500|5|1|3|1|48,40,0,4,0,0,0,0,0,0,0,0,0,0,0,0
        800084|BowSoulLv50|50|500|5|1|3|1|60,50,0,5,0,0,0,0,0,0,0,0,0,0,0,0
        800085|BowSoulLv60|60|500|5|1|3|1|72,60,0,6,0,0,0,0,0,0,0,0,0,0,0,0
        800086|BowSoulLv70|70|500|5|1|3|1|84,70,0,7,0,0,0,0,0,0,0,0,0,0,0,0
        800087|BowSoulLv80|80|500|5|1|3|1|96,80,0,8,0,0,0,0,0,0,0,0,0,0,0,0
        800088|BowSoulLv90|90|500|5|1|3|1|108,90,0,9,0,0,0,0,0,0,0,0,0,0,0,0
        800089|BowSoulLv100|100|500|5|1|3|1|120,100,0,10,0,0,0,0,0,0,0,0,0,0,0,0
        800090|BowSoulLv110|110|500|5|1|3|1|132,110,0,11,0,0,0,0,0,0,0,0,0,0,0,0
        800091|BowSoulLv120|120|500|5|1|3|1|144,120,0,12,0,0,0,0,0,0,0,0,0,0,0,0
        800092|BambooPrayerBeads|15|610|4|1|3|1|60,45,0,0,0,150,0,0,7,0,0,0,0,0,0,0
        800093|AncientPrayerBeads|20|610|4|1|3|1|80,60,0,0,0,200,0,0,10,0,0,0,0,0,0,0
        800094|BeadsOfPurity|25|610|4|1|3|1|100,75,0,0,0,250,0,0,12,0,0,0,0,0,0,0
        800095|BeadsOfWisdom|30|610|4|1|3|1|120,90,0,0,0,300,0,0,15,0,0,0,0,0,0,0
        800096|JeweledPrayerBeads|35|610|4|1|3|1|140,105,0,0,0,350,0,0,17,0,0,0,0,0,0,0
        800097|BeadsOfKnowledge|40|610|4|1|3|1|160,120,0,0,0,400,0,0,20,0,0,0,0,0,0,0
        800098|NirvanaPrayerBeads|45|610|4|1|3|1|180,135,0,0,0,450,0,0,22,0,0,0,0,0,0,0
        800099|BlessedPrayerBeads|50|610|4|1|3|1|200,150,0,0,0,500,0,0,25,0,0,0,0,0,0,0
        800100|BeadsOfEternity|55|610|4|1|3|1|220,165,0,0,0,550,0,0,27,0,0,0,0,0,0,0
        800101|BeadsOfConcentration|60|610|4|1|3|1|240,180,0,0,0,600,0,0,30,0,0,0,0,0,0,0
        800102|BeadsOfConsciousness|65|610|4|1|3|1|260,195,0,0,0,650,0,0,32,0,0,0,0,0,0,0
        800103|ArhatPrayerBeads|70|610|4|1|3|1|280,210,0,0,0,700,0,0,35,0,0,0,0,0,0,0
        800104|ArhatPrayerBeads|75|610|4|1|3|1|300,225,0,0,0,750,0,0,37,0,0,0,0,0,0,0
        800105|ArhatPrayerBeads|80|610|4|1|3|1|320,240,0,0,0,800,0,0,40,0,0,0,0,0,0,0
        800106|ArhatPrayerBeads|85|610|4|1|3|1|340,255,0,0,0,850,0,0,42,0,0,0,0,0,0,0
        800107|ArhatPrayerBeads|90|610|4|1|3|1|360,270,0,0,0,900,0,0,45,0,0,0,0,0,0,0
        800108|HolyBeadsOfMagnanimity|95|610|4|1|3|1|380,285,0,0,0,950,0,0,47,0,0,0,0,0,0,0
        800109|HolyBeadsOfSilence|100|610|4|1|3|1|400,300,0,0,0,1000,0,0,50,0,0,0,0,0,0,0
        800110|HolyBeadsOfConsciousness|105|610|4|1|3|1|420,315,0,0,0,1050,0,0,52,0,0,0,0,0,0,0
        800111|HolyBeadsOfPercept|110|610|4|1|3|1|440,330,0,0,0,1100,0,0,55,0,0,0,0,0,0,0
        800112|HolyBeadsOfDharma|115|610|4|1|3|1|460,345,0,0,0,1150,0,0,57,0,0,0,0,0,0,0
        820000|ArcherHatSoulLv10|10|113|1|1|3|1|0,0,5,0,0,0,0,0,2,0,0,0,0,0,0,0
        820001|ArcherHatSoulLv20|20|113|1|1|3|1|0,0,10,0,0,0,0,0,4,0,0,0,0,0,0,0
        820002|ArcherHatSoulLv30|30|113|1|1|3|1|0,0,15,0,0,0,0,0,6,0,0,0,0,0,0,0
        820003|ArcherHatSoulLv40|40|113|1|1|3|1|0,0,20,0,0,0,0,0,8,0,0,0,0,0,0,0
        820004|ArcherHatSoulLv50|50|113|1|1|3|1|0,0,25,0,0,0,0,0,10,0,0,0,0,0,0,0
        820005|ArcherHatSoulLv60|60|113|1|1|3|1|0,0,30,0,0,0,0,0,12,0,0,0,0,0,0,0
        820006|ArcherHatSoulLv70|70|113|1|1|3|1|0,0,35,0,0,0,0,0,14,0,0,0,0,0,0,0
        820007|ArcherHatSoulLv80|80|113|1|1|3|1|0,0,40,0,0,0,0,0,16,0,0,0,0,0,0,0
        820008|ArcherHatSoulLv90|90|113|1|1|3|1|0,0,45,0,0,0,0,0,18,0,0,0,0,0,0,0
        820009|ArcherHatSoulLv100|100|113|1|1|3|1|0,0,50,0,0,0,0,0,20,0,0,0,0,0,0,0
        820010|ArcherHatSoulLv110|110|113|1|1|3|1|0,0,55,0,0,0,0,0,22,0,0,0,0,0,0,0
        820011|NinjaHoodSoulLv10|10|123|1|1|3|1|0,0,5,0,0,0,0,0,2,0,0,0,0,0,0,0
        820012|NinjaHoodSoulLv20|20|123|1|1|3|1|0,0,10,0,0,0,0,0,4,0,0,0,0,0,0,0
        820013|NinjaHoodSoulLv30|30|123|1|1|3|1|0,0,15,0,0,0,0,0,6,0,0,0,0,0,0,0
        820014|NinjaHoodSoulLv40|40|123|1|1|3|1|0,0,20,0,0,0,0,0,8,0,0,0,0,0,0,0
        820015|NinjaHoodSoulLv50|50|123|1|1|3|1|0,0,25,0,0,0,0,0,10,0,0,0,0,0,0,0
        820016|NinjaHoodSoulLv60|60|123|1|1|3|1|0,0,30,0,0,0,0,0,12,0,0,0,0,0,0,0
        820017|NinjaHoodSoulLv70|70|123|1|1|3|1|0,0,35,0,0,0,0,0,14,0,0,0,0,0,0,0
        820018|NinjaHoodSoulLv80|80|123|1|1|3|1|0,0,40,0,0,0,0,0,16,0,0,0,0,0,0,0
        820019|NinjaHoodSoulLv90|90|123|1|1|3|1|0,0,45,0,0,0,0,0,18,0,0,0,0,0,0,0
        820020|NinjaHoodSoulLv100|100|123|1|1|3|1|0,0,50,0,0,0,0,0,20,0,0,0,0,0,0,0
        820021|NinjaHoodSoulLv110|112|123|1|1|3|1|0,0,55,0,0,0,0,0,22,0,0,0,0,0,0,0
        820022|TaoistCapSoulLv10|10|114|1|1|3|1|0,0,5,0,0,0,0,0,2,0,0,0,0,0,0,0
        820023|TaoistCapSoulLv20|20|114|1|1|3|1|0,0,10,0,0,0,0,0,4,0,0,0,0,0,0,0
        820024|TaoistCapSoulLv30|30|114|1|1|3|1|0,0,15,0,0,0,0,0,6,0,0,0,0,0,0,0
        820025|TaoistCapSoulLv40|40|114|1|1|3|1|0,0,20,0,0,0,0,0,8,0,0,0,0,0,0,0
        820026|TaoistCapSoulLv50|50|114|1|1|3|1|0,0,25,0,0,0,0,0,10,0,0,0,0,0,0,0
        820027|TaoistCapSoulLv60|60|114|1|1|3|1|0,0,30,0,0,0,0,0,12,0,0,0,0,0,0,0
        820028|TaoistCapSoulLv70|70|114|1|1|3|1|0,0,35,0,0,0,0,0,14,0,0,0,0,0,0,0
        820029|TaoistCapSoulLv80|80|114|1|1|3|1|0,0,40,0,0,0,0,0,16,0,0,0,0,0,0,0
        820030|TaoistCapSoulLv90|90|114|1|1|3|1|0,0,45,0,0,0,0,0,18,0,0,0,0,0,0,0
        820031|TaoistCapSoulLv100|100|114|1|1|3|1|0,0,50,0,0,0,0,0,20,0,0,0,0,0,0,0
        820032|TaoistCapSoulLv110|110|114|1|1|3|1|0,0,55,0,0,0,0,0,22,0,0,0,0,0,0,0
        820033|ZeradaCoronetSoulLv10|10|118|1|1|3|1|0,0,5,0,0,0,0,0,2,0,0,0,0,0,0,0
        820034|ZeradaCoronetSoulLv20|20|118|1|1|3|1|0,0,10,0,0,0,0,0,4,0,0,0,0,0,0,0
        820035|ZeradaCoronetSoulLv30|30|118|1|1|3|1|0,0,15,0,0,0,0,0,6,0,0,0,0,0,0,0
        820036|ZeradaCoronetSoulLv40|40|118|1|1|3|1|0,0,20,0,0,0,0,0,8,0,0,0,0,0,0,0
        820037|ZeradaCoronetSoulLv50|50|118|1|1|3|1|0,0,25,0,0,0,0,0,10,0,0,0,0,0,0,0
        820038|ZeradaCoronetSoulLv60|60|118|1|1|3|1|0,0,30,0,0,0,0,0,12,0,0,0,0,0,0,0
        820039|ZeradaCoronetSoulLv70|70|118|1|1|3|1|0,0,35,0,0,0,0,0,14,0,0,0,0,0,0,0
        820040|ZeradaCoronetSoulLv80|80|118|1|1|3|1|0,0,40,0,0,0,0,0,16,0,0,0,0,0,0,0
        820041|ZeradaCoronetSoulLv90|90|118|1|1|3|1|0,0,45,0,0,0,0,0,18,0,0,0,0,0,0,0
        820042|ZeradaCoronetSoulLv100|100|118|1|1|3|1|0,0,50,0,0,0,0,0,20,0,0,0,0,0,0,0
        820043|ZeradaCoronetSoulLv110|110|118|1|1|3|1|0,0,55,0,0,0,0,0,22,0,0,0,0,0,0,0
        820044|WarriorHelmetSoulLv10|10|111|1|1|3|1|0,0,5,0,0,0,0,0,2,0,0,0,0,0,0,0
        820045|WarriorHelmetSoulLv20|20|111|1|1|3|1|0,0,10,0,0,0,0,0,4,0,0,0,0,0,0,0
        820046|WarriorHelmetSoulLv30|30|111|1|1|3|1|0,0,15,0,0,0,0,0,6,0,0,0,0,0,0,0
        820047|WarriorHelmetSoulLv40|40|111|1|1|3|1|0,0,20,0,0,0,0,0,8,0,0,0,0,0,0,0
        820048|WarriorHelmetSoulLv50|50|111|1|1|3|1|0,0,25,0,0,0,0,0,10,0,0,0,0,0,0,0
        820049|WarriorHelmetSoulLv60|60|111|1|1|3|1|0,0,30,0,0,0,0,0,12,0,0,0,0,0,0,0
        820050|WarriorHelmetSoulLv70|70|111|1|1|3|1|0,0,35,0,0,0,0,0,14,0,0,0,0,0,0,0
        820051|WarriorHelmetSoulLv80|80|111|1|1|3|1|0,0,40,0,0,0,0,0,16,0,0,0,0,0,0,0
        820052|WarriorHelmetSoulLv90|90|111|1|1|3|1|0,0,45,0,0,0,0,0,18,0,0,0,0,0,0,0
        820053|WarriorHelmetSoulLv100|100|111|1|1|3|1|0,0,50,0,0,0,0,0,20,0,0,0,0,0,0,0
        820054|WarriorHelmetSoulLv110|110|111|1|1|3|1|0,0,55,0,0,0,0,0,22,0,0,0,0,0,0,0
        820055|WarriorHelmetSoulLv120|120|111|1|1|3|1|0,0,60,0,0,0,0,0,24,0,0,0,0,0,0,0
        820056|FlameHat|40|0|1|1|3|0|0,0,60,0,0,0,0,0,20,0,0,0,0,0,0,0
        820057|RageHeadgear|60|0|1|2|5|0|0,0,120,0,0,0,0,0,40,0,0,0,0,0,0,0
        820058|SurgeHeadgear|80|0|1|3|10|0|0,0,180,0,0,0,0,0,60,0,0,50,0,0,0,0
        820059|LotusHeadgear|100|0|1|4|15|0|0,0,240,0,0,0,0,0,80,0,0,100,0,0,0,0
        820060|FeatherHeadgear|115|0|1|5|20|0|0,0,300,0,0,0,0,0,100,0,0,150,0,0,0,0
        820061|AzureHat|130|0|1|6|30|0|0,0,360,0,0,0,0,0,120,0,0,200,0,0,0,0
        820062|SolarHat|80|0|1|3|10|0|0,0,180,0,0,0,0,0,60,0,0,50,0,0,0,0
        820063|BronzeHeadband|20|143|1|1|3|1|0,0,10,0,0,100,0,0,0,0,0,0,0,0,0,0
        820064|DharmaHeadband|30|143|1|1|3|1|0,0,15,0,0,150,0,0,0,0,0,0,0,0,0,0
        820065|HeadbandOfWisdom|40|143|1|1|3|1|0,0,20,0,0,200,0,0,0,0,0,0,0,0,0,0
        820066|HeadbandOfObedience|50|143|1|1|3|1|0,0,25,0,0,250,0,0,0,0,0,0,0,0,0,0
        820067|SpikedHeadband|60|143|1|1|3|1|0,0,30,0,0,300,0,0,0,0,0,0,0,0,0,0
        820068|PureHeadband|70|143|1|1|3|1|0,0,35,0,0,350,0,0,0,0,0,0,0,0,0,0
        820069|HeadbandOfRepentance|80|143|1|1|3|1|0,0,40,0,0,400,0,0,0,0,0,0,0,0,0,0
        820070|Martyr`sHeadband|90|143|1|1|3|1|0,0,45,0,0,450,0,0,0,0,0,0,0,0,0,0
        820071|HeadbandOfHolyLight|100|143|1|1|3|1|0,0,50,0,0,500,0,0,0,0,0,0,0,0,0,0
        820072|Visionary`sHeadband|110|143|1|1|3|1|0,0,55,0,0,550,0,0,0,0,0,0,0,0,0,0
        821000|ArcherCoatSoulLv10|10|133|3|1|3|1|0,0,10,0,0,50,0,0,0,0,0,0,0,0,0,0
        821001|ArcherCoatSoulLv20|20|133|3|1|3|1|0,0,20,0,0,100,0,0,0,0,0,0,0,0,0,0
        821002|ArcherCoatSoulLv30|30|133|3|1|3|1|0,0,30,0,0,150,0,0,0,0,0,0,0,0,0,0
        821003|ArcherCoatSoulLv40|40|133|3|1|3|1|0,0,40,0,0,200,0,0,0,0,0,0,0,0,0,0
        821004|ArcherCoatSoulLv50|50|133|3|1|3|1|0,0,50,0,0,250,0,0,0,0,0,0,0,0,0,0
        821005|ArcherCoatSoulLv60|60|133|3|1|3|1|0,0,60,0,0,300,0,0,0,0,0,0,0,0,0,0
        821006|ArcherCoatSoulLv70|70|133|3|1|3|1|0,0,70,0,0,350,0,0,0,0,0,0,0,0,0,0
        821007|ArcherCoatSoulLv80|80|133|3|1|3|1|0,0,80,0,0,400,0,0,0,0,0,0,0,0,0,0
        821008|ArcherCoatSoulLv90|90|133|3|1|3|1|0,0,90,0,0,450,0,0,0,0,0,0,0,0,0,0
        821009|ArcherCoatSoulLv100|100|133|3|1|3|1|0,0,100,0,0,500,0,0,0,0,0,0,0,0,0,0
        821010|ArcherCoatSoulLv110|110|133|3|1|3|1|0,0,110,0,0,550,0,0,0,0,0,0,0,0,0,0
        821011|NinjaVestSoulLv10|10|135|3|1|3|1|0,0,10,0,0,50,0,0,0,0,0,0,0,0,0,0
        821012|NinjaVestSoulLv20|20|135|3|1|3|1|0,0,20,0,0,100,0,0,0,0,0,0,0,0,0,0
        821013|NinjaVestSoulLv30|30|135|3|1|3|1|0,0,30,0,0,150,0,0,0,0,0,0,0,0,0,0
        821014|NinjaVestSoulLv40|40|135|3|1|3|1|0,0,40,0,0,200,0,0,0,0,0,0,0,0,0,0
        821015|NinjaVestSoulLv50|50|135|3|1|3|1|0,0,50,0,0,250,0,0,0,0,0,0,0,0,0,0
        821016|NinjaVestSoulLv60|60|135|3|1|3|1|0,0,60,0,0,300,0,0,0,0,0,0,0,0,0,0
        821017|NinjaVestSoulLv70|70|135|3|1|3|1|0,0,70,0,0,350,0,0,0,0,0,0,0,0,0,0
        821018|NinjaVestSoulLv80|80|135|3|1|3|1|0,0,80,0,0,400,0,0,0,0,0,0,0,0,0,0
        821019|NinjaVestSoulLv90|90|135|3|1|3|1|0,0,90,0,0,450,0,0,0,0,0,0,0,0,0,0
        821020|NinjaVestSoulLv100|100|135|3|1|3|1|0,0,100,0,0,500,0,0,0,0,0,0,0,0,0,0
        821021|NinjaVestSoulLv110|110|135|3|1|3|1|0,0,110,0,0,550,0,0,0,0,0,0,0,0,0,0
        821022|TaoistRobeSoulLv10|10|134|3|1|3|1|0,0,10,0,0,50,0,0,0,0,0,0,0,0,0,0
        821023|TaoistRobeSoulLv20|20|134|3|1|3|1|0,0,20,0,0,100,0,0,0,0,0,0,0,0,0,0
        821024|TaoistRobeSoulLv30|30|134|3|1|3|1|0,0,30,0,0,150,0,0,0,0,0,0,0,0,0,0
        821025|TaoistRobeSoulLv40|40|134|3|1|3|1|0,0,40,0,0,200,0,0,0,0,0,0,0,0,0,0
        821026|TaoistRobeSoulLv50|50|134|3|1|3|1|0,0,50,0,0,250,0,0,0,0,0,0,0,0,0,0
        821027|TaoistRobeSoulLv60|60|134|3|1|3|1|0,0,60,0,0,300,0,0,0,0,0,0,0,0,0,0
        821028|TaoistRobeSoulLv70|70|134|3|1|3|1|0,0,70,0,0,350,0,0,0,0,0,0,0,0,0,0
        821029|TaoistRobeSoulLv80|80|134|3|1|3|1|0,0,80,0,0,400,0,0,0,0,0,0,0,0,0,0
        821030|TaoistRobeSoulLv90|90|134|3|1|3|1|0,0,90,0,0,450,0,0,0,0,0,0,0,0,0,0
        821031|TaoistRobeSoulLv100|100|134|3|1|3|1|0,0,100,0,0,500,0,0,0,0,0,0,0,0,0,0
        821032|TaoistRobeSoulLv110|110|134|3|1|3|1|0,0,110,0,0,550,0,0,0,0,0,0,0,0,0,0
        821033|ZeradaArmorSoulLv10|10|131|3|1|3|1|0,0,10,0,0,50,0,0,0,0,0,0,0,0,0,0
        821034|ZeradaArmorSoulLv20|20|131|3|1|3|1|0,0,20,0,0,100,0,0,0,0,0,0,0,0,0,0
        821035|ZeradaArmorSoulLv30|30|131|3|1|3|1|0,0,30,0,0,150,0,0,0,0,0,0,0,0,0,0
        821036|ZeradaArmorSoulLv40|40|131|3|1|3|1|0,0,40,0,0,200,0,0,0,0,0,0,0,0,0,0
        821037|ZeradaArmorSoulLv50|50|131|3|1|3|1|0,0,50,0,0,250,0,0,0,0,0,0,0,0,0,0
        821038|ZeradaArmorSoulLv60|60|131|3|1|3|1|0,0,60,0,0,300,0,0,0,0,0,0,0,0,0,0
        821039|ZeradaArmorSoulLv70|70|131|3|1|3|1|0,0,70,0,0,350,0,0,0,0,0,0,0,0,0,0
        821040|ZeradaArmorSoulLv80|80|131|3|1|3|1|0,0,80,0,0,400,0,0,0,0,0,0,0,0,0,0
        821041|ZeradaArmorSoulLv90|90|131|3|1|3|1|0,0,90,0,0,450,0,0,0,0,0,0,0,0,0,0
        821042|ZeradaArmorSoulLv100|100|131|3|1|3|1|0,0,100,0,0,500,0,0,0,0,0,0,0,0,0,0
        821043|ZeradaArmorSoulLv110|110|131|3|1|3|1|0,0,110,0,0,550,0,0,0,0,0,0,0,0,0,0
        821044|WarriorArmorSoulLv10|10|130|3|1|3|1|0,0,10,0,0,50,0,0,0,0,0,0,0,0,0,0
        821045|WarriorArmorSoulLv20|20|130|3|1|3|1|0,0,20,0,0,100,0,0,0,0,0,0,0,0,0,0
        821046|WarriorArmorSoulLv30|30|130|3|1|3|1|0,0,30,0,0,150,0,0,0,0,0,0,0,0,0,0
        821047|WarriorArmorSoulLv40|40|130|3|1|3|1|0,0,40,0,0,200,0,0,0,0,0,0,0,0,0,0
        821048|WarriorArmorSoulLv50|50|130|3|1|3|1|0,0,50,0,0,250,0,0,0,0,0,0,0,0,0,0
        821049|WarriorArmorSoulLv60|60|130|3|1|3|1|0,0,60,0,0,300,0,0,0,0,0,0,0,0,0,0
        821050|WarriorArmorSoulLv70|70|130|3|1|3|1|0,0,70,0,0,350,0,0,0,0,0,0,0,0,0,0
        821051|WarriorArmorSoulLv80|80|130|3|1|3|1|0,0,80,0,0,400,0,0,0,0,0,0,0,0,0,0
        821052|WarriorArmorSoulLv90|90|130|3|1|3|1|0,0,90,0,0,450,0,0,0,0,0,0,0,0,0,0
        821053|WarriorArmorSoulLv100|100|130|3|1|3|1|0,0,100,0,0,500,0,0,0,0,0,0,0,0,0,0
        821054|WarriorArmorSoulLv110|110|130|3|1|3|1|0,0,110,0,0,550,0,0,0,0,0,0,0,0,0,0
        821055|WarriorArmorSoulLv120|120|130|3|1|3|1|0,0,120,0,0,600,0,0,0,0,0,0,0,0,0,0
        821056|FlameArmor|40|0|3|1|3|0|0,0,100,0,0,300,0,0,0,0,0,0,0,0,0,0
        821057|AmbitionArmor|60|0|3|2|5|0|0,0,200,0,0,600,0,0,0,0,0,0,0,0,0,0
        821058|WhirlpoolArmor|80|0|3|3|10|0|0,0,300,0,0,900,0,0,0,0,0,0,0,0,0,20
        821059|CoilArmor|100|0|3|4|15|0|0,0,400,0,0,1200,0,0,0,0,0,0,0,0,0,40
        821060|WaterflowArmor|115|0|3|5|20|0|0,0,500,0,0,1500,0,0,0,0,0,0,0,0,0,60
        821061|OceanArmor|130|0|3|6|30|0|0,0,600,0,0,1800,0,0,0,0,0,0,0,0,0,80
        821062|HeavenlyArmor|100|0|3|4|15|0|0,0,400,0,0,1200,0,0,0,0,0,0,0,0,0,40
        821063|BurlapFrock|20|136|3|1|3|1|0,0,20,0,0,80,0,0,0,0,0,0,0,0,0,0
        821064|CottonFrock|40|136|3|1|3|1|0,0,40,0,0,160,0,0,0,0,0,0,0,0,0,0
        821065|SpunGoldFrock|60|136|3|1|3|1|0,0,60,0,0,240,0,0,0,0,0,0,0,0,0,0
        821066|SilkFrock|80|136|3|1|3|1|0,0,80,0,0,320,0,0,0,0,0,0,0,0,0,0
        821067|RadiantFrock|100|136|3|1|3|1|0,0,100,0,0,400,0,0,0,0,0,0,0,0,0,0
        821068|Friar`sFrock|60|136|3|2|5|0|0,0,180,0,0,700,0,0,0,0,0,80,0,0,0,0
        821069|CloudFrock|80|136|3|3|10|0|0,0,270,0,0,1050,0,0,0,0,0,120,0,0,0,0
        821070|ToughFrock|100|136|3|4|15|0|0,0,360,0,0,1400,0,0,0,0,0,160,0,0,0,0
        821071|FrockOfAges|115|136|3|5|20|0|0,0,450,0,0,1750,0,0,0,0,0,200,0,0,0,0
        821072|WrapOfDivineJustice|130|136|3|6|30|0|0,0,540,0,0,2100,0,0,0,0,0,240,0,0,0,0
        822000|NecklaceSoulLv10|10|120|2|1|3|1|0,0,0,0,0,30,0,0,5,0,0,0,0,0,0,0
        822001|NecklaceSoulLv20|20|120|2|1|3|1|0,0,0,0,0,60,0,0,10,0,0,0,0,0,0,0
        822002|NecklaceSoulLv30|30|120|2|1|3|1|0,0,0,0,0,90,0,0,15,0,0,0,0,0,0,0
        822003|NecklaceSoulLv40|40|120|2|1|3|1|0,0,0,0,0,120,0,0,20,0,0,0,0,0,0,0
        822004|NecklaceSoulLv50|50|120|2|1|3|1|0,0,0,0,0,150,0,0,25,0,0,0,0,0,0,0
        822005|NecklaceSoulLv60|60|120|2|1|3|1|0,0,0,0,0,180,0,0,30,0,0,0,0,0,0,0
        822006|NecklaceSoulLv70|70|120|2|1|3|1|0,0,0,0,0,210,0,0,35,0,0,0,0,0,0,0
        822007|NecklaceSoulLv80|80|120|2|1|3|1|0,0,0,0,0,240,0,0,40,0,0,0,0,0,0,0
        822008|NecklaceSoulLv90|90|120|2|1|3|1|0,0,0,0,0,270,0,0,45,0,0,0,0,0,0,0
        822009|NecklaceSoulLv100|100|120|2|1|3|1|0,0,0,0,0,300,0,0,50,0,0,0,0,0,0,0
        822010|NecklaceSoulLv110|110|120|2|1|3|1|0,0,0,0,0,330,0,0,55,0,0,0,0,0,0,0
        822011|TaoistBagSoulLv10|10|121|2|1|3|1|0,0,0,0,0,0,30,0,5,0,0,0,0,0,0,0
        822012|TaoistBagSoulLv20|20|121|2|1|3|1|0,0,0,0,0,0,60,0,10,0,0,0,0,0,0,0
        822013|TaoistBagSoulLv30|30|121|2|1|3|1|0,0,0,0,0,0,90,0,15,0,0,0,0,0,0,0
        822014|TaoistBagSoulLv40|40|121|2|1|3|1|0,0,0,0,0,0,120,0,20,0,0,0,0,0,0,0
        822015|TaoistBagSoulLv50|50|121|2|1|3|1|0,0,0,0,0,0,150,0,25,0,0,0,0,0,0,0
        822016|TaoistBagSoulLv60|60|121|2|1|3|1|0,0,0,0,0,0,180,0,30,0,0,0,0,0,0,0
        822017|TaoistBagSoulLv70|70|121|2|1|3|1|0,0,0,0,0,0,210,0,35,0,0,0,0,0,0,0
        822018|TaoistBagSoulLv80|80|121|2|1|3|1|0,0,0,0,0,0,240,0,40,0,0,0,0,0,0,0
        822019|TaoistBagSoulLv90|90|121|2|1|3|1|0,0,0,0,0,0,270,0,45,0,0,0,0,0,0,0
        822020|TaoistBagSoulLv100|100|121|2|1|3|1|0,0,0,0,0,0,300,0,50,0,0,0,0,0,0,0
        822021|TaoistBagSoulLv110|110|121|2|1|3|1|0,0,0,0,0,0,330,0,55,0,0,0,0,0,0,0
        823000|RingSoulLv10|10|150|7|1|3|1|6,4,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823001|RingSoulLv20|20|150|7|1|3|1|12,8,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823002|RingSoulLv30|30|150|7|1|3|1|18,12,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823003|RingSoulLv40|40|150|7|1|3|1|24,16,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823004|RingSoulLv50|50|150|7|1|3|1|30,20,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823005|RingSoulLv60|60|150|7|1|3|1|36,24,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823006|RingSoulLv70|70|150|7|1|3|1|42,28,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823007|RingSoulLv80|80|150|7|1|3|1|48,32,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823008|RingSoulLv90|90|150|7|1|3|1|54,36,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823009|RingSoulLv100|100|150|7|1|3|1|60,40,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823010|RingSoulLv110|110|150|7|1|3|1|66,44,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823011|HeavyRingSoulLv10|10|151|7|1|3|1|9,6,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823012|HeavyRingSoulLv20|20|151|7|1|3|1|18,12,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823013|HeavyRingSoulLv30|30|151|7|1|3|1|27,18,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823014|HeavyRingSoulLv40|40|151|7|1|3|1|36,24,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823015|HeavyRingSoulLv50|50|151|7|1|3|1|45,30,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823016|HeavyRingSoulLv60|60|151|7|1|3|1|54,36,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823017|HeavyRingSoulLv70|70|151|7|1|3|1|63,42,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823018|HeavyRingSoulLv80|80|151|7|1|3|1|72,48,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823019|HeavyRingSoulLv90|90|151|7|1|3|1|81,54,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823020|HeavyRingSoulLv100|100|151|7|1|3|1|90,60,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823021|HeavyRingSoulLv110|110|151|7|1|3|1|99,66,0,0,0,0,0,0,0,0,0,0,0,0,0,0
        823022|BraceletSoulLv10|10|152|7|1|3|1|0,0,0,0,0,0,0,30,0,0,0,0,0,0,0,0
        823023|BraceletSoulLv20|20|152|7|1|3|1|0,0,0,0,0,0,0,60,0,0,0,0,0,0,0,0
        823024|BraceletSoulLv30|30|152|7|1|3|1|0,0,0,0,0,0,0,90,0,0,0,0,0,0,0,0
        823025|BraceletSoulLv40|40|152|7|1|3|1|0,0,0,0,0,0,0,120,0,0,0,0,0,0,0,0
        823026|BraceletSoulLv50|50|152|7|1|3|1|0,0,0,0,0,0,0,150,0,0,0,0,0,0,0,0
        823027|BraceletSoulLv60|60|152|7|1|3|1|0,0,0,0,0,0,0,180,0,0,0,0,0,0,0,0
        823028|BraceletSoulLv70|70|152|7|1|3|1|0,0,0,0,0,0,0,210,0,0,0,0,0,0,0,0
        823029|BraceletSoulLv80|80|152|7|1|3|1|0,0,0,0,0,0,0,240,0,0,0,0,0,0,0,0
        823030|BraceletSoulLv90|90|152|7|1|3|1|0,0,0,0,0,0,0,270,0,0,0,0,0,0,0,0
        823031|BraceletSoulLv100|100|152|7|1|3|1|0,0,0,0,0,0,0,300,0,0,0,0,0,0,0,0
        823032|BraceletSoulLv110|110|152|7|1|3|1|0,0,0,0,0,0,0,330,0,0,0,0,0,0,0,0
        823033|FrostRing|40|0|7|1|3|0|100,80,0,0,0,0,0,0,0,50,0,0,0,0,0,0
        823034|SoulRing|60|0|7|2|5|0|200,160,0,0,0,0,0,0,0,100,0,0,0,0,0,0
        823035|CrimsonBracelet|40|0|7|1|3|0|0,0,0,0,0,0,0,300,0,0,50,0,0,0,0,0
        823036|GrassBracelet|60|0|7|2|5|0|0,0,0,0,0,0,0,600,0,0,100,0,0,0,0,0
        823037|JadeHeavyRing|40|0|7|1|3|0|150,120,0,0,0,0,0,0,0,0,0,0,50,0,0,0
        823038|IceHeavyRing|60|0|7|2|5|0|300,240,0,0,0,0,0,0,0,0,0,0,100,0,0,0
        823039|GlazeRing|80|0|7|3|15|0|300,240,0,0,0,0,0,0,0,150,0,0,0,0,0,0
        823040|BerylRing|100|0|7|4|15|0|400,320,0,0,0,0,0,0,0,200,0,0,0,0,0,0
        823041|CloudBracelet|80|0|7|3|10|0|0,0,0,0,0,0,0,900,0,0,150,0,0,0,0,0
        823042|GlacierBracelet|100|0|7|4|15|0|0,0,0,0,0,0,0,1200,0,0,200,0,0,0,0,0
        823043|ThunderHeavyRing|80|0|7|3|10|0|450,360,0,0,0,0,0,0,0,0,0,0,150,0,0,0
        823044|DivineHeavyRing|100|0|7|4|20|0|600,480,0,0,0,0,0,0,0,0,0,0,200,0,0,0
        823045|VioletRing|115|0|7|5|20|0|500,400,0,0,0,0,0,0,0,250,0,0,0,0,0,0
        823046|HolyHeavyRing|115|0|7|5|20|0|750,600,0,0,0,0,0,0,0,0,0,0,250,0,0,0
        823047|MoonBracelet|130|0|7|6|30|0|0,0,0,0,0,0,0,1800,0,0,300,0,0,0,0,0
        824000|FlameBoots|80|0|8|3|10|0|0,0,200,0,30,0,0,0,0,0,0,0,0,0,0,40
        824001|BootsSoulLv1|0|0|8|1|3|1|0,0,1,0,1,0,0,0,0,0,0,0,0,0,0,0
        824002|BootsSoulLv10|10|0|8|1|3|1|0,0,3,0,1,0,0,0,0,0,0,0,0,0,0,0
        824003|BootsSoulLv20|20|0|8|1|3|1|0,0,6,0,2,0,0,0,0,0,0,0,0,0,0,0
        824004|BootsSoulLv30|30|0|8|1|3|1|0,0,10,0,3,0,0,0,0,0,0,0,0,0,0,0
        824005|BootsSoulLv40|40|0|8|1|3|1|0,0,13,0,4,0,0,0,0,0,0,0,0,0,0,0
        824006|BootsSoulLv50|50|0|8|1|3|1|0,0,16,0,5,0,0,0,0,0,0,0,0,0,0,0
        824007|BootsSoulLv60|60|0|8|1|3|1|0,0,20,0,6,0,0,0,0,0,0,0,0,0,0,0
        824008|BootsSoulLv70|70|0|8|1|3|1|0,0,23,0,7,0,0,0,0,0,0,0,0,0,0,0
        824009|BootsSoulLv80|80|0|8|1|3|1|0,0,26,0,8,0,0,0,0,0,0,0,0,0,0,0
        824010|BootsSoulLv90|90|0|8|1|3|1|0,0,30,0,9,0,0,0,0,0,0,0,0,0,0,0
        824011|BootsSoulLv100|100|0|8|1|3|1|0,0,33,0,10,0,0,0,0,0,0,0,0,0,0,0
        824012|BootsSoulLv110|110|0|8|1|3|1|0,0,36,0,11,0,0,0,0,0,0,0,0,0,0,0
        824013|BootsSoulLv120|120|0|8|1|3|1|0,0,40,0,12,0,0,0,0,0,0,0,0,0,0,0
        824014|BootsSoulLv130|130|0|8|1|3|1|0,0,43,0,13,0,0,0,0,0,0,0,0,0,0,0
        """;

    /// <summary>Refinery materials: id | effect | gear text (see <see cref="Artifacts.Fits"/>) | level | power | name.</summary>
    public const string Materials = """
        721350|Block|Shield|1|10|Block
        721351|Block|Shield|2|20|Block
        721352|Block|Shield|3|30|Block
        721353|Block|Shield|4|40|Block
        721354|Block|Shield|5|60|Block
        721355|Immunity|Shield|1|10|Immunity
        721356|Immunity|Shield|2|20|Immunity
        721357|Immunity|Shield|3|30|Immunity
        721358|Immunity|Shield|4|40|Immunity
        721359|Immunity|Shield|5|50|Immunity
        721360|Counteraction|Shield|1|10|Counteraction
        721361|Counteraction|Shield|2|20|Counteraction
        721362|Counteraction|Shield|3|30|Counteraction
        721363|Counteraction|Shield|4|40|Counteraction
        721364|Counteraction|Shield|5|50|Counteraction
        721365|Counteraction|Armor|1|10|Counteraction
        721366|Counteraction|Armor|2|20|Counteraction
        721367|Counteraction|Armor|3|30|Counteraction
        721368|Counteraction|Armor|4|40|Counteraction
        721369|Counteraction|Armor|5|50|Counteraction
        721370|Immunity|Armor|1|10|Immunity
        721371|Immunity|Armor|2|20|Immunity
        721372|Immunity|Armor|3|30|Immunity
        721373|Immunity|Armor|4|40|Immunity
        721374|Immunity|Armor|5|50|Immunity
        721375|M-Defense|Armor|1|100|+Magic Defense
        721376|M-Defense|Armor|2|200|+Magic Defense
        721377|M-Defense|Armor|3|350|+Magic Defense
        721378|M-Defense|Armor|4|500|+Magic Defense
        721379|M-Defense|Armor|5|800|+Magic Defense
        721380|Detoxication|Armor|1|5|Detoxication
        721381|Detoxication|Armor|2|10|Detoxication
        721382|Detoxication|Armor|3|15|Detoxication
        721383|Detoxication|Armor|4|20|Detoxication
        721384|Detoxication|Armor|5|30|Detoxication
        721385|Intensification|Armor|1|150|Intensification
        721386|Intensification|Armor|2|400|Intensification
        721387|Intensification|Armor|3|800|Intensification
        721388|Intensification|Armor|4|1300|Intensification
        721389|Intensification|Armor|5|2000|Intensification
        721390|CriticalStrike|1-Handed|1|4|Critical Strike
        721391|CriticalStrike|1-Handed|2|6|Critical Strike
        721392|CriticalStrike|1-Handed|3|8|Critical Strike
        721393|CriticalStrike|1-Handed|4|10|Critical Strike
        721394|CriticalStrike|1-Handed|5|15|Critical Strike
        721395|CriticalStrike|2-Handed|1|8|Critical Strike
        721396|CriticalStrike|2-Handed|2|12|Critical Strike
        721397|CriticalStrike|2-Handed|3|16|Critical Strike
        721398|CriticalStrike|2-Handed|4|20|Critical Strike
        721399|CriticalStrike|2-Handed|5|30|Critical Strike
        721400|CriticalStrike|Bow|1|4|Critical Strike
        721401|CriticalStrike|Bow|2|6|Critical Strike
        721402|CriticalStrike|Bow|3|8|Critical Strike
        721403|CriticalStrike|Bow|4|10|Critical Strike
        721404|CriticalStrike|Bow|5|15|Critical Strike
        721405|CriticalStrike|Backsword|1|4|Critical Strike
        721406|CriticalStrike|Backsword|2|6|Critical Strike
        721407|CriticalStrike|Backsword|3|8|Critical Strike
        721408|CriticalStrike|Backsword|4|10|Critical Strike
        721409|CriticalStrike|Backsword|5|15|Critical Strike
        721410|SkillCriticalStrike|1-Handed|1|4|Skill Critical Strike
        721411|SkillCriticalStrike|1-Handed|2|6|Skill Critical Strike
        721412|SkillCriticalStrike|1-Handed|3|8|Skill Critical Strike
        721413|SkillCriticalStrike|1-Handed|4|10|Skill Critical Strike
        721414|SkillCriticalStrike|1-Handed|5|15|Skill Critical Strike
        721415|SkillCriticalStrike|2-Handed|1|8|Skill Critical Strike
        721416|SkillCriticalStrike|2-Handed|2|12|Skill Critical Strike
        721417|SkillCriticalStrike|2-Handed|3|16|Skill Critical Strike
        721418|SkillCriticalStrike|2-Handed|4|20|Skill Critical Strike
        721419|SkillCriticalStrike|2-Handed|5|30|Skill Critical Strike
        721420|SkillCriticalStrike|Bow|1|4|Skill Critical Strike
        721421|SkillCriticalStrike|Bow|2|6|Skill Critical Strike
        721422|SkillCriticalStrike|Bow|3|8|Skill Critical Strike
        721423|SkillCriticalStrike|Bow|4|10|Skill Critical Strike
        721424|SkillCriticalStrike|Bow|5|15|Skill Critical Strike
        721425|SkillCriticalStrike|Backsword|1|4|Skill Critical Strike
        721426|SkillCriticalStrike|Backsword|2|6|Skill Critical Strike
        721427|SkillCriticalStrike|Backsword|3|8|Skill Critical Strike
        721428|SkillCriticalStrike|Backsword|4|10|Skill Critical Strike
        721429|SkillCriticalStrike|Backsword|5|15|Skill Critical Strike
        721430|Penetration|1-Handed|1|5|Penetration
        721431|Penetration|1-Handed|2|10|Penetration
        721432|Penetration|1-Handed|3|15|Penetration
        721433|Penetration|1-Handed|4|20|Penetration
        721434|Penetration|1-Handed|5|25|Penetration
        721435|Penetration|2-Handed|1|10|Penetration
        721436|Penetration|2-Handed|2|20|Penetration
        721437|Penetration|2-Handed|3|30|Penetration
        721438|Penetration|2-Handed|4|40|Penetration
        721439|Penetration|2-Handed|5|50|Penetration
        721440|Penetration|Bow|1|5|Penetration
        721441|Penetration|Bow|2|10|Penetration
        721442|Penetration|Bow|3|15|Penetration
        721443|Penetration|Bow|4|20|Penetration
        721444|Penetration|Bow|5|25|Penetration
        721445|Penetration|Backsword|1|5|Penetration
        721446|Penetration|Backsword|2|10|Penetration
        721447|Penetration|Backsword|3|15|Penetration
        721448|Penetration|Backsword|4|20|Penetration
        721449|Penetration|Backsword|5|25|Penetration
        723725|NormalFlameStone|Necklace&Bag|1|1|Firer Resist
        723726|RefinedFlameStone|Necklace&Bag|2|3|Firer Resist
        723727|UniqueFlameStone|Necklace&Bag|3|5|Firer Resist
        723728|EliteFlameStone|Necklace&Bag|4|7|Firer Resist
        723729|SuperFlameStone|Necklace&Bag|5|10|Firer Resist
        724350|Breakthrough|1-Handed|1|10|Breakthrough
        724351|Breakthrough|1-Handed|2|20|Breakthrough
        724352|Breakthrough|1-Handed|3|30|Breakthrough
        724353|Breakthrough|1-Handed|4|40|Breakthrough
        724354|Breakthrough|1-Handed|5|50|Breakthrough
        724355|Breakthrough|2-Handed|1|20|Breakthrough
        724356|Breakthrough|2-Handed|2|40|Breakthrough
        724357|Breakthrough|2-Handed|3|60|Breakthrough
        724358|Breakthrough|2-Handed|4|80|Breakthrough
        724359|Breakthrough|2-Handed|5|100|Breakthrough
        724360|Breakthrough|Bow|1|10|Breakthrough
        724361|Breakthrough|Bow|2|20|Breakthrough
        724362|Breakthrough|Bow|3|30|Breakthrough
        724363|Breakthrough|Bow|4|40|Breakthrough
        724364|Breakthrough|Bow|5|50|Breakthrough
        724365|Breakthrough|Backsword|1|10|Breakthrough
        724366|Breakthrough|Backsword|2|20|Breakthrough
        724367|Breakthrough|Backsword|3|30|Breakthrough
        724368|Breakthrough|Backsword|4|40|Breakthrough
        724369|Breakthrough|Backsword|5|50|Breakthrough
        724370|Intensification|Headgear|1|200|Intensification
        724371|Intensification|Headgear|2|500|Intensification
        724372|Intensification|Headgear|3|1000|Intensification
        724373|Intensification|Headgear|4|1600|Intensification
        724374|Intensification|Headgear|5|2500|Intensification
        724375|M-Defense|Headgear|1|50|+Magic Defense
        724376|M-Defense|Headgear|2|100|+Magic Defense
        724377|M-Defense|Headgear|3|200|+Magic Defense
        724378|M-Defense|Headgear|4|300|+Magic Defense
        724379|M-Defense|Headgear|5|500|+Magic Defense
        724380|Detoxication|Headgear|1|5|Detoxication
        724381|Detoxication|Headgear|2|10|Detoxication
        724382|Detoxication|Headgear|3|15|Detoxication
        724383|Detoxication|Headgear|4|20|Detoxication
        724384|Detoxication|Headgear|5|30|Detoxication
        724385|Immunity|Headgear|1|10|Immunity
        724386|Immunity|Headgear|2|20|Immunity
        724387|Immunity|Headgear|3|30|Immunity
        724388|Immunity|Headgear|4|40|Immunity
        724389|Immunity|Headgear|5|50|Immunity
        724390|Counteraction|Headgear|1|10|Counteraction
        724391|Counteraction|Headgear|2|20|Counteraction
        724392|Counteraction|Headgear|3|30|Counteraction
        724393|Counteraction|Headgear|4|40|Counteraction
        724394|Counteraction|Headgear|5|50|Counteraction
        724395|SkillCriticalStrike|Necklace|1|2|Skill Critical Strike
        724396|SkillCriticalStrike|Necklace|2|3|Skill Critical Strike
        724397|SkillCriticalStrike|Necklace|3|4|Skill Critical Strike
        724398|SkillCriticalStrike|Necklace|4|5|Skill Critical Strike
        724399|SkillCriticalStrike|Necklace|5|8|Skill Critical Strike
        724400|CriticalStrike|Necklace|1|2|Critical Strike
        724401|CriticalStrike|Necklace|2|3|Critical Strike
        724402|CriticalStrike|Necklace|3|4|Critical Strike
        724403|CriticalStrike|Necklace|4|5|Critical Strike
        724404|CriticalStrike|Necklace|5|8|Critical Strike
        724405|Breakthrough|Necklace|1|5|Breakthrough
        724406|Breakthrough|Necklace|2|10|Breakthrough
        724407|Breakthrough|Necklace|3|15|Breakthrough
        724408|Breakthrough|Necklace|4|20|Breakthrough
        724409|Breakthrough|Necklace|5|25|Breakthrough
        724410|M-Defense|Necklace|1|100|+Magic Defense
        724411|M-Defense|Necklace|2|200|+Magic Defense
        724412|M-Defense|Necklace|3|300|+Magic Defense
        724413|M-Defense|Necklace|4|400|+Magic Defense
        724414|M-Defense|Necklace|5|600|+Magic Defense
        724415|SkillCriticalStrike|Bag|1|2|Skill Critical Strike
        724416|SkillCriticalStrike|Bag|2|3|Skill Critical Strike
        724417|SkillCriticalStrike|Bag|3|4|Skill Critical Strike
        724418|SkillCriticalStrike|Bag|4|5|Skill Critical Strike
        724419|SkillCriticalStrike|Bag|5|8|Skill Critical Strike
        724420|CriticalStrike|Bag|1|2|Critical Strike
        724421|CriticalStrike|Bag|2|3|Critical Strike
        724422|CriticalStrike|Bag|3|4|Critical Strike
        724423|CriticalStrike|Bag|4|5|Critical Strike
        724424|CriticalStrike|Bag|5|8|Critical Strike
        724425|Breakthrough|Bag|1|5|Breakthrough
        724426|Breakthrough|Bag|2|10|Breakthrough
        724427|Breakthrough|Bag|3|15|Breakthrough
        724428|Breakthrough|Bag|4|20|Breakthrough
        724429|Breakthrough|Bag|5|25|Breakthrough
        724430|M-Defense|Bag|1|100|+Magic Defense
        724431|M-Defense|Bag|2|200|+Magic Defense
        724432|M-Defense|Bag|3|300|+Magic Defense
        724433|M-Defense|Bag|4|400|+Magic Defense
        724434|M-Defense|Bag|5|600|+Magic Defense
        724435|Counteraction|Boots|1|10|Counteraction
        724436|Counteraction|Boots|2|20|Counteraction
        724437|Counteraction|Boots|3|30|Counteraction
        724438|Counteraction|Boots|4|40|Counteraction
        724439|Counteraction|Boots|5|50|Counteraction
        724440|Immunity|Boots|1|10|Immunity
        724441|Immunity|Boots|2|20|Immunity
        724442|Immunity|Boots|3|30|Immunity
        724443|Immunity|Boots|4|40|Immunity
        724444|Immunity|Boots|5|50|Immunity
        724445|Detoxication|Boots|1|5|Detoxication
        724446|Detoxication|Boots|2|10|Detoxication
        724447|Detoxication|Boots|3|15|Detoxication
        724448|Detoxication|Boots|4|20|Detoxication
        724449|Detoxication|Boots|5|30|Detoxication
        725162|Block|Boots|1|5|Block
        725163|Block|Boots|2|10|Block
        725164|Block|Boots|3|15|Block
        725165|Block|Boots|4|20|Block
        725166|Block|Boots|5|30|Block
        725167|CriticalStrike|Ring|1|2|Critical Strike
        725168|CriticalStrike|Ring|2|3|Critical Strike
        725169|CriticalStrike|Ring|3|4|Critical Strike
        725170|CriticalStrike|Ring|4|5|Critical Strike
        725171|CriticalStrike|Ring|5|8|Critical Strike
        725172|SkillCriticalStrike|Ring|1|2|Skill Critical Strike
        725173|SkillCriticalStrike|Ring|2|3|Skill Critical Strike
        725174|SkillCriticalStrike|Ring|3|4|Skill Critical Strike
        725175|SkillCriticalStrike|Ring|4|5|Skill Critical Strike
        725176|SkillCriticalStrike|Ring|5|8|Skill Critical Strike
        725177|Penetration|Ring|1|5|Penetration
        725178|Penetration|Ring|2|10|Penetration
        725179|Penetration|Ring|3|15|Penetration
        725180|Penetration|Ring|4|20|Penetration
        725181|Penetration|Ring|5|25|Penetration
        725182|Breakthrough|Ring|1|5|Breakthrough
        725183|Breakthrough|Ring|2|10|Breakthrough
        725184|Breakthrough|Ring|3|15|Breakthrough
        725185|Breakthrough|Ring|4|20|Breakthrough
        725186|Breakthrough|Ring|5|25|Breakthrough
        725187|Immunity|Ring|1|10|Immunity
        725188|Immunity|Ring|2|20|Immunity
        725189|Immunity|Ring|3|30|Immunity
        725190|Immunity|Ring|4|40|Immunity
        725191|Immunity|Ring|5|50|Immunity
        725192|CriticalStrike|Bracelet|1|2|Critical Strike
        725193|CriticalStrike|Bracelet|2|3|Critical Strike
        725194|CriticalStrike|Bracelet|3|4|Critical Strike
        725195|CriticalStrike|Bracelet|4|5|Critical Strike
        725196|CriticalStrike|Bracelet|5|8|Critical Strike
        725197|SkillCriticalStrike|Bracelet|1|2|Skill Critical Strike
        725198|SkillCriticalStrike|Bracelet|2|3|Skill Critical Strike
        725199|SkillCriticalStrike|Bracelet|3|4|Skill Critical Strike
        725200|SkillCriticalStrike|Bracelet|4|5|Skill Critical Strike
        725201|SkillCriticalStrike|Bracelet|5|8|Skill Critical Strike
        725202|Penetration|Bracelet|1|5|Penetration
        725203|Penetration|Bracelet|2|10|Penetration
        725204|Penetration|Bracelet|3|15|Penetration
        725205|Penetration|Bracelet|4|20|Penetration
        725206|Penetration|Bracelet|5|25|Penetration
        725207|Breakthrough|Bracelet|1|5|Breakthrough
        725208|Breakthrough|Bracelet|2|10|Breakthrough
        725209|Breakthrough|Bracelet|3|15|Breakthrough
        725210|Breakthrough|Bracelet|4|20|Breakthrough
        725211|Breakthrough|Bracelet|5|25|Breakthrough
        """;
}
