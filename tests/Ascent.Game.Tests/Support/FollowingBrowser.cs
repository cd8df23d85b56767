using Ascent.Game.Shell;

namespace Ascent.Game.Tests.Support;

/// <summary>The "browser" of sign-in tests: fetches the provider's page and follows its redirect back to the app.</summary>
sealed class FollowingBrowser : IBrowserLauncher, IDisposable
{
    readonly HttpClient m_http = new(new HttpClientHandler { AllowAutoRedirect = true });

    public List<Uri> Opened { get; } = [];

    /// <summary>The page the app's listener answered with, once the redirect has been followed.</summary>
    public Task<(int Status, string Body)>? LastPage { get; private set; }

    public bool Open(Uri address)
    {
        Opened.Add(address);
        LastPage = Task.Run(async () =>
        {
            using var response = await m_http.GetAsync(address);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        });
        return true;
    }

    public void Dispose() => m_http.Dispose();
}
