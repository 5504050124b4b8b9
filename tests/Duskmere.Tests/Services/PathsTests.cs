/*
 * Checks how AppPaths derives folders from environment variables, creates private folders and
 * reads version numbers. Env.Use supplies a small dictionary as the environment for the length of
 * a using block, so the results don't depend on the machine's own variables. The folder test works
 * on real Unix permission bits in a temporary folder.
 */
using Duskmere.Engine;

namespace Duskmere.Tests.Services;

public class PathsTests : OwnContext
{
    [Fact]
    public void Xdg_folders_come_from_the_env_reader_and_relative_values_are_ignored()
    {
        using (Env.Use(new Dictionary<string, string> { ["XDG_CONFIG_HOME"] = "/cfg", ["HOME"] = "/home/p" }))
        {
            Assert.Equal("/cfg", AppPaths.XdgFolder("XDG_CONFIG_HOME", ".config"));
            // XDG_DATA_HOME is not in the dictionary, so the remaining arguments are joined under
            // HOME.
            Assert.Equal("/home/p/.local/share", AppPaths.XdgFolder("XDG_DATA_HOME", ".local", "share"));
        }

        using (Env.Use(new Dictionary<string, string> { ["XDG_DATA_HOME"] = "relative/dir", ["HOME"] = "/home/p" }))
        {
            Assert.Equal("/home/p/.local/share", AppPaths.XdgFolder("XDG_DATA_HOME", ".local", "share"));
        }
    }

    [Fact]
    public void The_cache_is_under_the_users_cache_home()
    {
        using (Env.Use(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = "/c", ["HOME"] = "/home/p" }))
        {
            Assert.Equal("/c/duskmere", AppPaths.DefaultCache());
        }

        using (Env.Use(new Dictionary<string, string> { ["XDG_CACHE_HOME"] = "tmp", ["HOME"] = "/home/p" }))
        {
            Assert.Equal("/home/p/.cache/duskmere", AppPaths.DefaultCache());
        }
    }

    [Fact]
    public void A_private_folder_is_made_for_the_user_only_and_an_open_one_is_closed()
    {
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        using var dir = new TempFolder();
        var fresh = Path.Combine(dir.Path, "cache", "duskmere");
        AppPaths.CreatePrivate(fresh);
        Assert.Equal(userOnly, File.GetUnixFileMode(fresh));
        // The parent "cache" did not exist either, and it must be closed to others just like the
        // folder asked for.
        Assert.Equal(userOnly, File.GetUnixFileMode(Path.GetDirectoryName(fresh)!));

        var open = Directory.CreateDirectory(Path.Combine(dir.Path, "open")).FullName;
        // Sets all nine permission bits explicitly, since the process's umask may have withheld
        // some when the folder was created.
        File.SetUnixFileMode(open, (UnixFileMode)0b111_111_111);
        AppPaths.CreatePrivate(open);
        Assert.Equal(userOnly, File.GetUnixFileMode(open));
    }

    /// <summary>
    /// A last part that is not a number, or is negative, gives 0. Text without dots is its own last
    /// part, so "7" gives 7.
    /// </summary>
    [Theory]
    [InlineData("1.0.37", 37)]
    [InlineData("1.0.1", 1)]
    [InlineData("2.3.beta", 0)]
    [InlineData("7", 7)]
    [InlineData("1.0.-3", 0)]
    public void Build_number_is_the_last_part_of_the_version(string version, int build)
    {
        Assert.Equal(build, AppPaths.BuildNumber(version));
    }

    [Fact]
    public void Version_text_is_major_minor_build()
    {
        Assert.Matches(@"^\d+\.\d+\.\d+$", AppPaths.Version);
    }
}
