using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Duskmere.Engine;
using Duskmere.Models;

namespace Duskmere.App;

public sealed partial class GameAudio
{
    private readonly Dictionary<string, AudioClip?> _music = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingTracks = new(StringComparer.Ordinal);
    private readonly HashSet<Region> _silentRegions = new(ReferenceEqualityComparer.Instance);
    private Region? _region;
    private bool _wantLogin;
    private int _track = -1;
    private int _loadingTracks;

    /// <summary>The region whose music plays, or null.</summary>
    internal Region? CurrentRegion => _region;

    /// <summary>How many track loads were started (each one looks at the cache and the pack).</summary>
    internal int TrackLoadsStarted { get; private set; }

    /// <summary>The music source's volume as the last frame set it.</summary>
    internal float MusicVolume => _musicSource?.Volume ?? 0;

    /// <summary>Puts a decoded track into the music cache, as a finished load would.</summary>
    internal void CacheTrack(string name, AudioClip? clip) => _music[name] = clip;

    /// <summary>Asks for the login track (remembered until the pack is open or map music takes over).</summary>
    public void LoginMusic()
    {
        _wantLogin = true;
        if (_wdf == null)
        {
            return;
        }

        if (_login != null && !ReferenceEquals(_login, _region))
        {
            Start(_login, _login.Tracks[0]);
        }
    }

    /// <summary>Chooses the music for the hero's cell; called every frame the world ticks.</summary>
    public void Music(uint map, int x, int y)
    {
        if (_wdf == null)
        {
            return;
        }

        _wantLogin = false;
        var match = _regions.Find(r => r.Contains(map, x, y));
        if (match == null)
        {
            if (_region != null && _region.Map == map)
            {
                return;
            }

            StopRegion();
            return;
        }

        if (match.Tracks.Length == 0)
        {
            StopRegion();
            return;
        }

        if (ReferenceEquals(match, _region) || (_region != null && SameTracks(match, _region)))
        {
            return;
        }

        Start(match, match.Title ?? match.Tracks[0]);
    }

    /// <summary>Whether the two regions' track lists, joined with ",", are the same text.</summary>
    public static bool SameTracks(Region a, Region b) =>
        string.Equals(string.Join(',', a.Tracks), string.Join(',', b.Tracks), StringComparison.Ordinal);

    /// <summary>The cache file of a track: "music-" + name + ".ogg" for a plain name (ASCII letters,
    /// digits, "_", "-", "."), otherwise "music-" + a hash of the name, so that no track name steers
    /// the path.</summary>
    internal static string CachePath(string name)
    {
        var plain = name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');
        var stem = plain ? name : Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(name)))[..32];
        return Path.Combine(AppPaths.Cache, "music-" + stem + ".ogg");
    }

    private void Start(Region region, string first)
    {
        _region = region;
        _track = -1;
        NextTrack(first);
    }

    private void StopRegion()
    {
        _region = null;
        _musicSource?.Stop();
    }

    /// <summary>The per-frame step: music volume, and the next track when the last one ended.</summary>
    private void MusicStep()
    {
        if (_musicSource == null)
        {
            return;
        }

        _musicSource.Volume = SettingsPanel.MusicVolume * (_region?.Volume ?? 1);
        var region = _region;
        if (region == null || region.Tracks.Length == 0 || _silentRegions.Contains(region)
            || _musicSource.IsPlaying || _loadingTracks > 0 || !Stage.App.HasFocus)
        {
            return;
        }

        _track = (_track + 1) % region.Tracks.Length;
        NextTrack(region.Tracks[_track]);
    }

    private void NextTrack(string name)
    {
        if (_music.TryGetValue(name, out var clip))
        {
            PlayMusic(clip);
            CheckSilent();
            return;
        }

        TrackLoadsStarted++;
        StartRoutine(LoadTrack(name));
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (clip == null || _musicSource == null)
        {
            return;
        }

        _musicSource.Clip = clip;
        _musicSource.Play();
        Log.Info("AUTOTEST music " + clip.Name + " " + ((int)clip.Length).ToString(CultureInfo.InvariantCulture) + "s");
    }

    private IEnumerator LoadTrack(string name)
    {
        _loadingTracks++;
        var region = _region;
        var wdf = _wdf!;
        var path = CachePath(name);
        var copy = Task.Run(() => CopyOut(wdf, name, path));
        yield return copy;
        if (!copy.IsCompletedSuccessfully || !copy.Result)
        {
            if (copy.Exception != null)
            {
                Log.Warn("Music " + name + ": " + copy.Exception.GetBaseException().Message);
            }

            _missingTracks.Add(name);
            _loadingTracks--;
            CheckSilent();
            yield break;
        }

        var load = OggVorbisLoader.LoadAsync("file://" + path);
        yield return load;
        var result = load.Result;
        var clip = result.Clip;
        if (clip != null)
        {
            clip.Name = name;
        }
        else
        {
            Log.Warn("Music " + name + ": " + result.Error);
        }

        _music[name] = clip;
        _missingTracks.Remove(name);
        if (ReferenceEquals(_region, region))
        {
            PlayMusic(clip);
        }

        _loadingTracks--;
        CheckSilent();
    }

    /// <summary>
    /// Makes sure the cache holds the track: a copy whose length matches the pack entry (or any copy
    /// when the pack has no entry) is kept; otherwise the entry is written to a temporary name and
    /// renamed into place once complete. False when there is neither a copy nor an entry.
    /// Runs on the thread pool.
    /// </summary>
    private static bool CopyOut(WdfArchive wdf, string name, string path)
    {
        var entry = "dm/music/" + name + ".ogg";
        var size = wdf.SizeOf(entry);
        var file = new FileInfo(path);
        if (file.Exists && (size < 0 || file.Length == size))
        {
            return true;
        }

        var bytes = wdf.Read(entry);
        if (bytes == null)
        {
            return file.Exists;
        }

        Directory.CreateDirectory(AppPaths.Cache);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, true);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }

        return true;
    }

    /// <summary>When every track of the current region is missing or unreadable, the region stays
    /// silent for the rest of the session instead of being looked up again every frame.</summary>
    private void CheckSilent()
    {
        var region = _region;
        if (region == null || _silentRegions.Contains(region))
        {
            return;
        }

        foreach (var t in region.Tracks)
        {
            if (!_missingTracks.Contains(t) && !(_music.TryGetValue(t, out var clip) && clip == null))
            {
                return;
            }
        }

        _silentRegions.Add(region);
        Log.Warn("GameAudio: no playable music for region on map " + region.Map.ToString(CultureInfo.InvariantCulture)
            + " (" + string.Join(',', region.Tracks) + ")");
    }
}
