using Duskmere.Net;
using Duskmere.Tests.Session;
using Duskmere.TestRealm.Game;

namespace Duskmere.Tests.Realm;

/// <summary>The scripted players and the boss that every hero meets, over both protocols.</summary>
[Collection(SessionCollection.Name)]
public class RealmScriptedTests
{
    public static TheoryData<int> Protocols => RealmKit.Protocols;

    [Theory]
    [MemberData(nameof(Protocols))]
    public async Task The_scripted_players_come_with_their_marks_and_guild_and_the_warden_is_a_boss(int protocol)
    {
        await using var realm = RealmKit.Start(protocol);
        await using var c = await RealmClient.ConnectAsync(realm, "demo", "demo1234");
        await c.EnterAsync();
        async Task<SpawnEntity> Next(uint id) => SpawnEntity.Parse((await c.NextAsync(Msg.SpawnEntity, f => SpawnEntity.Parse(f).Id == id)).Data);

        var garrick = await Next(2000101);
        Assert.Equal(("Garrick", 9u, (byte)100), (garrick.Name, garrick.GuildId, garrick.GuildRank));
        Assert.Equal((1UL << 6) | (1UL << 18), garrick.Status);

        var marek = await Next(2000103);
        Assert.Equal((1UL << 0) | (1UL << 14), marek.Status);
        Assert.Equal(0u, marek.GuildId);

        var warden = await Next(RealmWorld.WardenId);
        Assert.Equal(("TwinGateWarden", (ushort)40, 103u), (warden.Name, warden.Level, warden.Lookface));
        Assert.True(Duskmere.Game.WorldBossCatalog.IsBossName(warden.Name));
    }
}
