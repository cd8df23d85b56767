using Ascent.Backend.Client;
using Ascent.Realtime.Client;

namespace Ascent.Game.Shell;

/// <summary>What the app hands the registry: its connections to the services and the settings of start-up.</summary>
public sealed class GameFactorySetup
{
    public required BackendClient Backend { get; init; }
    public required RealtimeClient Realtime { get; init; }

    /// <summary>Client for the time service and the reachability probe.</summary>
    public required HttpClient Http { get; init; }

    /// <summary>The time service's base address ("getTimeStamp" is added).</summary>
    public required Uri TimeServiceAddress { get; init; }

    /// <summary>The address the reachability check probes: a well-known address (a setting); the game server's by default.</summary>
    public required Uri ProbeAddress { get; init; }

    public required CredentialStore Credentials { get; init; }

    /// <summary>Name of the saved session in the credential store (one per server).</summary>
    public required string SessionKey { get; init; }

    /// <summary>Where the app plays, for messages.</summary>
    public string Where { get; init; } = "the server";

    /// <summary>The version the app-version check compares: the build's own.</summary>
    public string AppVersion { get; init; } = global::Ascent.Game.Shell.AppVersion.BuildVersionText;
    public Uri? StorePage { get; init; }
    public Func<NetworkReachability>? DeviceNetwork { get; init; }

    /// <summary>The sign-in providers the app is configured for; none: guests only.</summary>
    public SignInProviders? Providers { get; init; }

    /// <summary>Client for the providers' token endpoints (not the time service's); a shared one by default.</summary>
    public HttpClient? SignInHttp { get; init; }

    /// <summary>The web address an invitation link's query is added to before the backend shortens it.</summary>
    public string InvitationPayloadAddress { get; init; } = "https://ascent.invalid/join";

    /// <summary>Client for players' pictures; a shared one by default.</summary>
    public HttpClient? PictureHttp { get; init; }

    /// <summary>Opens a provider's sign-in page; the system's browser by default.</summary>
    public IBrowserLauncher? Browser { get; init; }
}
