using Pillion.Content;
using Pillion.Engine;

namespace Pillion.Playthrough.Tests;

/// <summary>A gameplay scene loaded headless the way the menu leaves it: the mode and the level stored, every scene registered.</summary>
public static class Play
{
    /// <summary>Stores mode <paramref name="mode"/> (0 city, 1 stunt) and <paramref name="level"/>, then loads <paramref name="scene"/>.</summary>
    public static HeadlessHost Load(string scene, int mode, int level, WorldOptions? options = null, Action<SettingsStore>? settings = null)
    {
        var host = new HeadlessHost(options);
        host.World.Settings.SetInt("ModeSelection", mode);
        host.World.Settings.SetInt(mode == 1 ? "CurrentLevel_Challenge" : "CurrentLevel", level);
        settings?.Invoke(host.World.Settings);
        ContentScenes.RegisterAll(host.World.Scenes);
        host.LoadScene(scene);
        return host;
    }
}
