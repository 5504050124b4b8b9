using Duskmere.App;
using Duskmere.Engine;
using Duskmere.Game;
using Duskmere.Net;
using Duskmere.Tests.Ui;

namespace Duskmere.Tests.Windows.Items;

/// <summary>
/// A bag screen on the toolkit's test stage over the fixture catalog and pack, with a recording
/// item-action delegate, a recording silver drop and a settable wallet.
/// </summary>
internal sealed class BagRig : IDisposable
{
    public BagRig(bool wallet = true, params uint[] icons)
    {
        Ui = new UiRig();
        Items = new ItemsScope(true, icons.Length > 0 ? icons : [1000000, 420009, 500009, 410003, 111009, 130009, 900005, 561009]);
        Bag = new BagScreen(UiKit.Stretch("Hud", Ui.Canvas), Inventory, (uid, id, action) => Sent.Add((uid, id, action)));
        if (wallet)
        {
            Bag.Wallet = () => Balances;
        }

        Bag.DropMoney = Dropped.Add;
    }

    public UiRig Ui { get; }

    public ItemsScope Items { get; }

    public Inventory Inventory { get; } = new();

    public BagScreen Bag { get; }

    public List<(uint Uid, uint Id, ItemAction Action)> Sent { get; } = [];

    public List<uint> Dropped { get; } = [];

    public (uint Money, uint Premium, uint BoundPremium) Balances { get; set; } = (125_000, 3_200, 40);

    public string Title => Bag.Root.FindChild("Title")!.FindComponent<Text>()!.Value;

    public string Detail => Node("Details/Text").FindComponent<Text>()!.Value;

    public string Wallet => Node("Wallet").FindComponent<Text>()!.Value;

    public InputField SilverBox => Node("SilverAmount").FindComponent<InputField>()!;

    public string DropLabel => Node("DropSilver").FindComponent<Text>()!.Value;

    public Item Add(uint uid, uint type, byte location = 0, ushort durability = 3000, ushort max = 3000, byte plus = 0)
    {
        Inventory.Set(new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Durability = durability, MaxDurability = max, Plus = plus, Action = ItemInfoPacket.AddItem });
        return Inventory.Items[uid];
    }

    /// <summary>Shows the window and lets a frame pass.</summary>
    public void Open()
    {
        Bag.Visible = true;
        Frame();
    }

    /// <summary>One frame: the window's tick, then the stage.</summary>
    public void Frame()
    {
        Bag.Tick();
        Ui.Step();
    }

    /// <summary>A node under the window by its path of names ("Details/Use").</summary>
    public RectNode Node(string path)
    {
        Node n = Bag.Root;
        foreach (var name in path.Split('/'))
        {
            n = n.FindChild(name) ?? throw new InvalidOperationException("no " + name + " in " + path);
        }

        return (RectNode)n;
    }

    /// <summary>A tap on the named node's centre through the stage's pointer path, then a frame.</summary>
    public void Tap(string path)
    {
        var node = Node(path);
        if (node.FindChild("Button") is RectNode button)
        {
            node = button;
        }

        Ui.Tap(node);
        Frame();
    }

    public bool Shown(string path) => Node(path).FindChild("Button")!.ActiveInHierarchy;

    public Image FrameOf(string cell) => Node(cell).Get<Image>()!;

    public string Corner(string cell) => Node(cell + "/Corner").FindComponent<Text>()!.Value;

    public void Dispose()
    {
        Items.Dispose();
        Ui.Dispose();
    }
}
