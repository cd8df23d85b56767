using System.Security.Cryptography;
using Ascent.Backend.Client;
using Ascent.Engine.Hosting;
using Microsoft.Extensions.Logging;

namespace Ascent.Game.Social;

/// <summary>
/// Registers this device's push token under the player's profile at sign-in and removes it at sign-out.
/// A desktop has no push service of its own: its token is made once per data folder and kept in the
/// local settings, so the server's relay can count and address this installation.
/// </summary>
public sealed class DeviceTokenHandler
{
    public const string DeviceTokenNode = "playerDeviceToken";
    public const string DeviceTokenSettingKey = "DeviceToken";

    readonly AppHost m_host;
    DatabaseReference? m_usersRef;
    BackendUser? m_currentFirebaseUser;

    public DeviceTokenHandler(AppHost host) => m_host = host;

    /// <summary>This device's token; null until received.</summary>
    public string? signedDeviceToken { get; private set; }

    public void Initialize(DatabaseReference rootRef, BackendUser account)
    {
        m_usersRef = rootRef.Child("Players");
        m_currentFirebaseUser = account;
        signedDeviceToken = TokenOfThisDevice();
        SetupDeviceTokenForFirebaseUser();
    }

    string TokenOfThisDevice()
    {
        var token = m_host.Settings.GetString(DeviceTokenSettingKey);
        if (token.Length == 0)
        {
            token = "desktop-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            m_host.Settings.SetString(DeviceTokenSettingKey, token);
        }
        return token;
    }

    // The node's name is read as it stands by the server's push relay, so it does not go through the key map.
    DatabaseReference? TokensRef => m_usersRef is { } u && m_currentFirebaseUser is { } a ? u.Child(a.UserId).Child(DeviceTokenNode) : null;

    public void SetupDeviceTokenForFirebaseUser()
    {
        if (TokensRef is not { } tokens || signedDeviceToken is not { } token)
            return;
        // A multi-key update, so the other devices' tokens stay.
        tokens.UpdateChildrenAsync(new Dictionary<string, object?> { [token] = 1 }).ContinueWith(t =>
            m_host.Logger.LogInformation("Device token registered: {Ok}", t.IsCompletedSuccessfully), TaskScheduler.Default);
    }

    public void RemoveDeviceTokenForFirebaseUser()
    {
        if (TokensRef is { } tokens && signedDeviceToken is { } token)
            _ = tokens.Child(token).RemoveValueAsync().ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
        m_currentFirebaseUser = null;
    }
}
