/*
 * Checks how ModelPack finds its file, swaps the static Current and reports failures through
 * LoadError. A test puts pack bytes in the StreamingAssets folder as the built-in copy or, with a
 * stamp, in the shared folder as a download, and then drains Load or Reload. A successful reload
 * sets Current first, raises Reloaded next and then lets go of the old pack's textures. A failed
 * load or reload leaves the earlier pack in use.
 */
using Duskmere.Authoring;
using Duskmere.Engine;
using Duskmere.Models;
using Duskmere.Tests.Models;

namespace Duskmere.Tests.Packs;

/// <summary>Loading and reloading the model pack from the app folders: errors, Current, Reloaded and the old pack's textures.</summary>
[Collection(PacksCollection.Name)]
public sealed class ModelPackLoadTests : IDisposable
{
    private readonly PackStateScope _scope = new();
    private readonly PackFolders _folders = new();
    private readonly RecordingLogSink _log = new();

    public ModelPackLoadTests()
    {
        // The field initialisers have run by now, so the scope exists before the log sink is
        // replaced.
        Log.Sink = _log;
    }

    public void Dispose()
    {
        _folders.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void A_missing_pack_leaves_no_pack_and_says_characters_show_as_markers()
    {
        PackKit.Drain(ModelPack.Load());
        Assert.Null(ModelPack.Current);
        Assert.Equal("dm-k5.wdf missing; characters show as markers.", ModelPack.LoadError);
    }

    [Fact]
    public void A_damaged_pack_file_reports_the_archive_error()
    {
        // Three bytes cannot be an archive, so this fails before any catalog is read and has its
        // own message, unlike the catalog errors in the next test.
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, [1, 2, 3]);
        PackKit.Drain(ModelPack.Load());
        Assert.Equal("dm-k5.wdf unreadable: " + WdfArchive.NotAPackage + "; characters show as markers.", ModelPack.LoadError);
    }

    [Fact]
    public void A_bad_catalog_keeps_the_previous_pack_and_a_good_load_clears_the_error()
    {
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter().Effect("first", 30)));
        PackKit.Drain(ModelPack.Load());
        var first = ModelPack.Current;
        Assert.NotNull(first?.GetEffect("first"));
        Assert.Null(ModelPack.LoadError);

        // The archive is sound, but the scale of the effect is not a number, so the failure comes
        // from reading the catalog.
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter().Line("effect second 30 1 0 0 0 0 0 big")));
        PackKit.Drain(ModelPack.Load());
        Assert.Same(first, ModelPack.Current);
        // The expected text is taken from the same kind of parse, because the wording of the
        // exception belongs to the runtime and may differ between versions or languages.
        var parserMessage = Assert.Throws<FormatException>(() => int.Parse("big", System.Globalization.CultureInfo.InvariantCulture)).Message;
        Assert.Equal("Model pack unreadable: " + parserMessage, ModelPack.LoadError);

        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, new WdfWriter().Add("dm/none.ini", [1]).Build());
        PackKit.Drain(ModelPack.Load());
        Assert.Equal("Model pack unreadable: dm/models.ini missing from the pack", ModelPack.LoadError);

        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter().Effect("third", 30)));
        PackKit.Drain(ModelPack.Load());
        Assert.NotNull(ModelPack.Current?.GetEffect("third"));
        Assert.Null(ModelPack.LoadError);
        // The first pack lived through both failed loads and is retired only once a good one takes
        // its place.
        Assert.True(first!.Assets.Retired);
    }

    [Fact]
    public void Reload_raises_Reloaded_for_the_new_pack_and_releases_the_old_textures()
    {
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter().Effect("old", 30), withTexture: true));
        PackKit.Drain(ModelPack.Load());
        var old = ModelPack.Current!;
        var tex = old.Texture("t.dds")!;
        // A leftover error is set by hand to show that a good reload clears it.
        ModelPack.LoadError = "stale";

        _folders.Put(_folders.Shared, ModelPack.FileName, Pack(new ModelsIniWriter().Effect("new", 30)), stamp: "7");
        var seen = new List<string>();
        // The handler looks at Current at the moment of the event. It must already see the new
        // pack, or views would rebuild themselves from the old one.
        ModelPack.Reloaded += () => seen.Add(ModelPack.Current?.GetEffect("new") != null ? "new" : "old");
        PackKit.Drain(ModelPack.Reload());

        Assert.Equal(["new"], seen);
        Assert.Null(ModelPack.LoadError);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Line.StartsWith("Model pack reloaded at ", StringComparison.Ordinal) && l.Line.EndsWith(" s: dm-k5.wdf from the updater's download", StringComparison.Ordinal));
        // Nobody holds the old pack, so its textures are released as soon as the reload is done.
        Assert.True(old.Assets.Released);
        Assert.True(tex.Destroyed);

        // The old pack still answers its holders; its texture keeps its pixels for a fresh upload.
        Assert.NotNull(old.GetEffect("old"));
        Assert.NotNull(tex.Pixels);
    }

    [Fact]
    public void A_hold_keeps_the_old_pack_textures_until_it_is_closed()
    {
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter(), withTexture: true));
        PackKit.Drain(ModelPack.Load());
        var old = ModelPack.Current!;
        var tex = old.Texture("t.dds")!;
        // A hold stands for a user that still draws with the pack. Retiring the pack then only
        // marks it, and the textures are destroyed when the last hold closes.
        var hold = old.Assets.Hold();

        _folders.Put(_folders.Shared, ModelPack.FileName, Pack(new ModelsIniWriter()), stamp: "7");
        PackKit.Drain(ModelPack.Reload());
        Assert.NotSame(old, ModelPack.Current);
        Assert.True(old.Assets.Retired);
        Assert.False(tex.Destroyed);

        // Closing the same hold twice must count once: Holds ends at 0 and does not go below it.
        hold.Dispose();
        hold.Dispose();
        Assert.True(tex.Destroyed);
        Assert.Equal(0, old.Assets.Holds);
    }

    [Fact]
    public void A_throwing_Reloaded_handler_is_logged_and_the_reload_completes()
    {
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter(), withTexture: true));
        PackKit.Drain(ModelPack.Load());
        var old = ModelPack.Current!;
        _folders.Put(_folders.Shared, ModelPack.FileName, Pack(new ModelsIniWriter()), stamp: "7");
        var later = 0;
        // The handlers run in the order they were added, and the exception stops the ones behind
        // it, so the counter stays at 0.
        ModelPack.Reloaded += () => throw new InvalidOperationException("view broke");
        ModelPack.Reloaded += () => later++;

        PackKit.Drain(ModelPack.Reload());

        Assert.NotSame(old, ModelPack.Current);
        Assert.Equal(0, later);
        var warning = Assert.Single(_log.Warnings);
        Assert.StartsWith("Model pack reload: System.InvalidOperationException: view broke", warning);
        // The old textures must be released even when a handler throws, or they would stay loaded
        // after the swap.
        Assert.True(old.Assets.Released);
    }

    [Fact]
    public void A_reload_that_finds_no_pack_keeps_the_old_one_and_its_error_text()
    {
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter()));
        PackKit.Drain(ModelPack.Load());
        var old = ModelPack.Current!;
        // With the file gone there is nothing to load. A reload then changes nothing: there is no
        // event, the old pack is not retired, and LoadError is not set to the missing-file text
        // that a first load gives.
        File.Delete(Path.Combine(AppPaths.StreamingAssets, ModelPack.FileName));
        var raised = 0;
        ModelPack.Reloaded += () => raised++;

        PackKit.Drain(ModelPack.Reload());
        Assert.Same(old, ModelPack.Current);
        Assert.Null(ModelPack.LoadError);
        Assert.Equal(0, raised);
        Assert.False(old.Assets.Retired);

        // An error text from before must survive such a reload, since only a good load clears it.
        ModelPack.LoadError = "earlier";
        PackKit.Drain(ModelPack.Reload());
        Assert.Equal("earlier", ModelPack.LoadError);
    }

    [Fact]
    public void A_broken_download_falls_back_to_the_built_in_pack()
    {
        _folders.Put(AppPaths.StreamingAssets, ModelPack.FileName, Pack(new ModelsIniWriter().Effect("builtin", 30)));
        // The download opens as an archive, but its tme line has the letter c where a number
        // belongs. The fallback thus covers catalog errors too, and it is reported as a log
        // warning and not through LoadError.
        _folders.Put(_folders.Shared, ModelPack.FileName, Pack(new ModelsIniWriter().Line("tme a b c 1 2")), stamp: "3");
        PackKit.Drain(ModelPack.Load());
        Assert.NotNull(ModelPack.Current?.GetEffect("builtin"));
        Assert.Null(ModelPack.LoadError);
        Assert.Contains(_log.Warnings, w => w.StartsWith("dm-k5.wdf: downloaded copy unreadable, using the built-in one: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Builds an archive with the given catalog, where an empty writer still makes a valid one. The
    /// texture is added only for tests that watch when the old pack's textures are released.
    /// </summary>
    private static byte[] Pack(ModelsIniWriter ini, bool withTexture = false)
    {
        var w = new WdfWriter().Add(ModelsIniWriter.Path, ini.Build());
        if (withTexture)
        {
            w.Add("t.dds", PackKit.Dds());
        }

        return w.Build();
    }
}
