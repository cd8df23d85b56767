using Ascent.Game.Online;

namespace Ascent.Game.Shell;

/// <summary>A platform's version record: the running app's, or the one the remote configuration names.</summary>
public sealed class AppConfig
{
    public AppConfig(AppOs appOs, AppVersion? version, bool isForcedUpdate)
    {
        this.appOs = appOs;
        this.version = version;
        this.isForcedUpdate = isForcedUpdate;
    }

    public AppOs appOs { get; }
    public AppVersion? version { get; }
    public bool isForcedUpdate { get; }
}
