/*
 * Runs sign-in, linking, session tokens, sign-out and account deletion against a TestBackend whose
 * server, clients and clock the tests hold directly. A test that takes a store name calls Use
 * before it touches m_backend; the others let the property build a default backend on first read.
 * Client calls return tasks that Main.Wait or Main.Fails carries to the end, the latter handing
 * back the exception whose Code is checked. Time moves when a test advances the backend's clock.
 * Tamper and Pad build a damaged token, while FailingStore and TestBackendScope supply a backend
 * with a different store or options.
 */
using System.Security.Cryptography;
using Ascent.Backend.Auth;
using Ascent.Backend.Tests.Support;

namespace Ascent.Backend.Tests.Auth;

public sealed class AuthTests(PostgresFixture postgres) : IAsyncLifetime
{
    /// <summary>
    /// Stays null until Use or the first read of m_backend, which lets DisposeAsync skip a test
    /// that never needed the shared backend.
    /// </summary>
    TestBackend? m_onStore;
    /// <summary>
    /// The first read fixes the backend for the rest of the test. Calling Use after that would
    /// overwrite the field, and the earlier backend would never be disposed.
    /// </summary>
    TestBackend m_backend => m_onStore ??= new();
    void Use(string store) => m_onStore = TestBackend.On(store, postgres);
    public ValueTask InitializeAsync() => ValueTask.CompletedTask;
    /// <summary>
    /// Reads the field and not the property: going through m_backend would build a backend just to
    /// dispose it.
    /// </summary>
    public ValueTask DisposeAsync() => m_onStore?.DisposeAsync() ?? ValueTask.CompletedTask;

    /// <summary>
    /// Provider tokens are stamped from the backend's own clock, so they stay in step with it when
    /// a test has advanced the time.
    /// </summary>
    DateTimeOffset Now => m_backend.Time.GetUtcNow();

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void A_guest_links_google_keeps_its_id_and_data_and_signs_in_with_it_later(string store)
    {
        Use(store);
        var main = m_backend.Main;
        var guest = m_backend.NewClient();
        var user = main.Wait(guest.Auth.SignInAnonymouslyAsync());
        Assert.True(user.IsAnonymous);
        Assert.Same(user, guest.Auth.CurrentUser);
        main.Wait(guest.GetReference($"Players/{user.UserId}/wins").SetValueAsync(7));

        // The guest is still signed in when it presents the credential, so the provider identity
        // is added to the existing account and the user id must not change.
        var linked = main.Wait(guest.Auth.LinkWithCredentialAsync(m_backend.Providers.Credential(ProviderIds.Google, "g-123", Now)));
        Assert.Equal(user.UserId, linked.UserId);
        Assert.False(linked.IsAnonymous);
        var google = Assert.Single(linked.ProviderData);
        // UserId on a provider entry is the provider's subject, g-123 here, and not the account id
        // compared above.
        Assert.Equal((ProviderIds.Google, "g-123"), (google.ProviderId, google.UserId));

        // On another device the same Google account reaches the same account and data.
        var other = m_backend.NewClient();
        // This client has no session and the credential is newly made, so the subject g-123 is all
        // that can lead back to the account.
        var again = main.Wait(other.Auth.SignInWithCredentialAsync(m_backend.Providers.Credential(ProviderIds.Google, "g-123", Now)));
        Assert.Equal(user.UserId, again.UserId);
        // Whole numbers come back as long, hence 7L for a value that was written as the int 7.
        Assert.Equal(7L, main.Wait(other.GetReference($"Players/{user.UserId}/wins").GetValueAsync()).Value);

        // A second guest cannot take that Google account over by linking it.
        var thief = m_backend.Guest();
        var refused = main.Fails(thief.Auth.LinkWithCredentialAsync(m_backend.Providers.Credential(ProviderIds.Google, "g-123", Now)));
        Assert.Equal(BackendException.CredentialAlreadyInUse, refused.Code);
        // A refused link must leave the caller as it was: still signed in, and still a guest.
        Assert.True(thief.Auth.CurrentUser!.IsAnonymous);
    }

    [Theory]
    [InlineData(ProviderIds.Google)]
    [InlineData(ProviderIds.Facebook)]
    [InlineData(ProviderIds.Apple)]
    public void Each_provider_signs_in_a_new_account_once(string provider)
    {
        // Three separate clients are used so that no session carries over. Calls a and b share the
        // subject sub-1 and must meet in one account; sub-2 must open another.
        var main = m_backend.Main;
        var a = main.Wait(m_backend.NewClient().Auth.SignInWithCredentialAsync(m_backend.Providers.Credential(provider, "sub-1", Now)));
        var b = main.Wait(m_backend.NewClient().Auth.SignInWithCredentialAsync(m_backend.Providers.Credential(provider, "sub-1", Now)));
        var c = main.Wait(m_backend.NewClient().Auth.SignInWithCredentialAsync(m_backend.Providers.Credential(provider, "sub-2", Now)));
        Assert.False(a.IsAnonymous);
        Assert.Equal(a.UserId, b.UserId);
        Assert.NotEqual(a.UserId, c.UserId);
    }

    /// <summary>
    /// Each row names a fault, which the switch in the test turns into a token, and the provider it
    /// is sent to. A name without its own arm falls to the default arm, a good Google token, so the
    /// row for another provider's token must name a provider other than Google.
    /// </summary>
    public static TheoryData<string, string> BadCredentials => new()
    {
        { "wrong key", ProviderIds.Google },
        { "wrong audience", ProviderIds.Google },
        { "wrong issuer", ProviderIds.Facebook },
        { "expired", ProviderIds.Facebook },
        { "no subject", ProviderIds.Google },
        { "tampered", ProviderIds.Google },
        { "not a jwt", ProviderIds.Facebook },
        { "nonce mismatch", ProviderIds.Apple },
        { "nonce missing", ProviderIds.Apple },
        { "other provider's token", ProviderIds.Facebook },
    };

    [Theory]
    [MemberData(nameof(BadCredentials))]
    public void A_credential_the_server_cannot_prove_is_refused(string fault, string provider)
    {
        var p = m_backend.Providers;
        const string nonce = "0123456789ABCDEFGHIJKLMNOPQRSTUV";
        // Most arms start from a token that would pass and spoil one thing, so that a refusal
        // points at that one check. The default arm spoils nothing: its token is good for Google
        // but is presented under the row's provider.
        var token = fault switch
        {
            "wrong key" => p.Token(provider, "s", Now, signWith: RSA.Create(2048)),
            "wrong audience" => p.Token(provider, "s", Now, c => c["aud"] = "someone-else"),
            "wrong issuer" => p.Token(provider, "s", Now, c => c["iss"] = "https://evil.test"),
            "expired" => p.Token(provider, "s", Now, c => c["exp"] = Now.AddMinutes(-10).ToUnixTimeSeconds()),
            "no subject" => p.Token(provider, "s", Now, c => c.Remove("sub")),
            "tampered" => Tamper(p.Token(provider, "s", Now)),
            "not a jwt" => "EAAB-opaque-access-token",
            "nonce mismatch" => p.Token(provider, "s", Now, nonce: "another nonce"),
            "nonce missing" => p.Token(provider, "s", Now),
            _ => p.Token(ProviderIds.Google, "s", Now),
        };
        // Apple credentials carry the nonce next to the token, so the two nonce rows differ only
        // in what the token holds: another nonce, or none. The other providers send null, which
        // keeps the nonce out of their rows.
        var credential = new ProviderCredential(provider, token, provider == ProviderIds.Apple ? nonce : null);
        var client = m_backend.NewClient();
        var e = m_backend.Main.Fails(client.Auth.SignInWithCredentialAsync(credential));
        Assert.Equal(BackendException.InvalidCredential, e.Code);
        // The refusal must also leave the client signed out, not half way into an account.
        Assert.Null(client.Auth.CurrentUser);
    }

    /// <summary>
    /// Changes the subject from s to admin but keeps the header and signature, so the signature no
    /// longer covers the payload. The replacement needs the exact text "sub":"s" without spaces; if
    /// the token were written differently, nothing would change and the sign-in would succeed.
    /// </summary>
    static string Tamper(string jwt)
    {
        // A signed JWT is header, payload and signature joined by dots; index 1 is the payload.
        var parts = jwt.Split('.');
        var body = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1]))).Replace("\"sub\":\"s\"", "\"sub\":\"admin\"");
        // Goes back to the URL-safe alphabet without padding that JWT parts use, so the token is
        // refused for its signature and not for its encoding.
        parts[1] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(body)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return string.Join('.', parts);
    }

    /// <summary>
    /// Turns base64url text into the standard form that Convert.FromBase64String accepts, which
    /// needs + and / and a length divisible by four.
    /// </summary>
    static string Pad(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        // Six characters give (4 - 2) % 4 = 2 padding signs. Eight give (4 - 0) % 4 = 0, where the
        // outer remainder prevents four needless ones.
        return s + new string('=', (4 - s.Length % 4) % 4);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void A_provider_without_settings_is_refused(string store)
    {
        Use(store);
        using var noProviders = new TestBackendScope(o => o.Providers.Clear());
        // The text x.y.z is no real token, yet the expected code is ProviderNotConfigured and not
        // InvalidCredential: missing settings must be reported ahead of any verdict on the token.
        var e = noProviders.Backend.Main.Fails(noProviders.Backend.NewClient().Auth.SignInWithCredentialAsync(ProviderCredential.Google("x.y.z")));
        Assert.Equal(BackendException.ProviderNotConfigured, e.Code);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Forged_tampered_and_expired_session_tokens_are_refused(string store)
    {
        Use(store);
        var main = m_backend.Main;
        var real = m_backend.Guest(out var uid);
        var token = real.Auth.Token!;
        // Shares the backend's clock but signs with a new key, so its token for the real uid is
        // wrong in nothing but the signature.
        var forger = new SessionTokenService(SessionTokenService.NewKey(), m_backend.Time);

        // The cases are a token signed with another key, a real one with its last two characters
        // replaced, an empty one, plain text with dots, and a real one with a dot added at the
        // end.
        foreach (var bad in new[] { forger.Issue(uid, TimeSpan.FromDays(1)), token[..^2] + "xx", "", "not.a.token", token + "." })
        {
            var c = m_backend.NewClient();
            Assert.Equal(BackendException.Unauthenticated, main.Fails(c.Auth.ResumeAsync(bad)).Code);
            // The failed resume must leave the client without rights, so a write to the account's
            // own node is denied as well.
            Assert.Equal(BackendException.PermissionDenied, main.Fails(c.GetReference($"OPL/{uid}").SetValueAsync(1)).Code);
        }

        // The counterpart to the loop: the untouched token resumes and the same write goes
        // through, which shows that the token caused the refusals above.
        var resumed = m_backend.NewClient();
        main.Wait(resumed.Auth.ResumeAsync(token));
        main.Wait(resumed.GetReference($"OPL/{uid}").SetValueAsync(1));
        // Thirty-one days outlast the session lifetime this backend uses. No client call happens
        // in between that could renew the token.
        m_backend.Time.Advance(TimeSpan.FromDays(31));
        // The session has expired: the same client may no longer write as the account.
        Assert.Equal(BackendException.PermissionDenied, main.Fails(resumed.GetReference($"OPL/{uid}").SetValueAsync(2)).Code);
        // The expired token cannot open a new session either, so both the open session and the
        // stored token end.
        Assert.Equal(BackendException.Unauthenticated, main.Fails(m_backend.NewClient().Auth.ResumeAsync(token)).Code);
    }

    [Fact]
    public void Resuming_hands_back_a_fresh_token_so_a_player_who_keeps_coming_back_stays_signed_in()
    {
        var main = m_backend.Main;
        var first = m_backend.Guest(out var uid);
        var token = first.Auth.Token!;
        // Day 20: the first token is still valid, so the resume succeeds and a new token is issued
        // with its own later expiry.
        m_backend.Time.Advance(TimeSpan.FromDays(20));
        var later = m_backend.NewClient();
        main.Wait(later.Auth.ResumeAsync(token));
        var refreshed = later.Auth.Token!;
        Assert.NotEqual(token, refreshed);

        // Forty days after the first sign-in and twenty after the resume: only the first token has run out.
        m_backend.Time.Advance(TimeSpan.FromDays(20));
        Assert.Equal(BackendException.Unauthenticated, main.Fails(m_backend.NewClient().Auth.ResumeAsync(token)).Code);
        // The resumed client takes on the new expiry too: on day 40 its open session may still
        // write, without another resume.
        main.Wait(later.GetReference($"OPL/{uid}").SetValueAsync(1));
        Assert.Equal(uid, main.Wait(m_backend.NewClient().Auth.ResumeAsync(refreshed)).UserId);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Deletion_removes_the_account_its_records_and_its_sessions(string store)
    {
        Use(store);
        var main = m_backend.Main;
        var doomed = m_backend.Guest(out var uid);
        var otherDevice = m_backend.NewClient();
        // Opens a second session on the same account, to show later that deletion also reaches
        // sessions other than the one that asked for it.
        main.Wait(otherDevice.Auth.ResumeAsync(doomed.Auth.Token!));
        // Kept in a local so that the same token can be tried again once the account is gone.
        var token = doomed.Auth.Token!;
        main.Wait(doomed.GetReference($"Players/{uid}/wins").SetValueAsync(3));
        // The name doomed_1 matters: the tournament record below is filed under it and not under
        // the uid, so deletion has to go from the account to this name to find the record.
        main.Wait(doomed.GetReference($"PlayersSocialIDs/{uid}").SetValueAsync("doomed_1"));
        main.Wait(doomed.GetReference($"OPL/{uid}").SetValueAsync(0));
        main.Wait(doomed.GetReference($"Tournaments/trophies/Scores/{uid}").SetRawJsonValueAsync("{\"score\":4}"));
        main.Wait(doomed.GetReference($"TournamentRecord/trophies_1/doomed_1/room1/Score/1").SetValueAsync(5));
        // The survivor has a score beside the doomed one under the same parent, which would vanish
        // if deletion removed too much.
        var survivor = m_backend.Guest(out var other);
        main.Wait(survivor.GetReference($"Tournaments/trophies/Scores/{other}").SetRawJsonValueAsync("{\"score\":9}"));
        var db = m_backend.Server.Database;
        // These two nodes are put straight into the server's database, without a client session.
        db.SetTrusted(Ascent.Backend.Database.DbPath.Parse("TournamentsResults/" + uid + "/trophies_3"), System.Text.Json.Nodes.JsonNode.Parse("{\"rank\":1}"));
        // Leaderboard entries are keyed by position and hold the uid in firebaseId, so deletion
        // must match on that field and not on the path.
        db.SetTrusted(Ascent.Backend.Database.DbPath.Parse("TrophiesLeaderboard"), System.Text.Json.Nodes.JsonNode.Parse(
            $"{{\"0\":{{\"firebaseId\":\"{uid}\",\"score\":4}},\"1\":{{\"firebaseId\":\"{other}\",\"score\":9}}}}"));

        main.Wait(doomed.Auth.DeleteUserAsync());
        // Covers the three ways data is tied to an account: by uid in the path, by the doomed_1
        // name, and by a field inside an entry.
        foreach (var node in new[] { $"Players/{uid}", $"PlayersSocialIDs/{uid}", $"OPL/{uid}", $"Tournaments/trophies/Scores/{uid}",
                     "TournamentRecord/trophies_1/doomed_1", $"TournamentsResults/{uid}", "TrophiesLeaderboard/0" })
            Assert.Null(db.ReadTrusted(Ascent.Backend.Database.DbPath.Parse(node)));
        // Other players' entries stay.
        Assert.NotNull(db.ReadTrusted(Ascent.Backend.Database.DbPath.Parse($"Tournaments/trophies/Scores/{other}")));
        // The remaining entry keeps its key 1; the list is not renumbered when entry 0 goes.
        Assert.NotNull(db.ReadTrusted(Ascent.Backend.Database.DbPath.Parse("TrophiesLeaderboard/1")));
        Assert.Null(doomed.Auth.CurrentUser);
        Assert.Null(m_backend.Server.Auth.GetUser(uid));
        var watcher = m_backend.Guest();
        Assert.False(main.Wait(watcher.GetReference($"Players/{uid}/wins").GetValueAsync()).Exists);
        Assert.False(main.Wait(watcher.GetReference($"PlayersSocialIDs/{uid}").GetValueAsync()).Exists);
        Assert.Equal(BackendException.Unauthenticated, main.Fails(m_backend.NewClient().Auth.ResumeAsync(token)).Code);
        // This session was opened before the deletion and never signed out, yet it must lose its
        // right to write.
        Assert.Equal(BackendException.PermissionDenied, main.Fails(otherDevice.GetReference($"Players/{uid}/wins").SetValueAsync(4)).Code);
        // The deleting client is signed out by its own success, so a second attempt fails as
        // unauthenticated and does not pass quietly.
        Assert.Equal(BackendException.Unauthenticated, main.Fails(doomed.Auth.DeleteUserAsync()).Code);
    }

    [Theory]
    [MemberData(nameof(TestBackend.Stores), MemberType = typeof(TestBackend))]
    public void Sign_out_ends_the_sessions_rights(string store)
    {
        Use(store);
        var main = m_backend.Main;
        var c = m_backend.Guest(out var uid);
        var changes = 0;
        // Subscribed after the guest has signed in, so the count of 1 below belongs to the
        // sign-out alone.
        c.Auth.StateChanged += () => changes++;
        main.Wait(c.Auth.SignOutAsync());
        Assert.Null(c.Auth.CurrentUser);
        Assert.Equal(1, changes);
        // The two refusals differ by design of the calls: a database write without rights gives
        // PermissionDenied, while making a short link without a session gives Unauthenticated.
        Assert.Equal(BackendException.PermissionDenied, main.Fails(c.GetReference($"OPL/{uid}").SetValueAsync(0)).Code);
        Assert.Equal(BackendException.Unauthenticated, main.Fails(c.CreateShortLinkAsync("https://ascent.test/?roomId=r_1")).Code);
    }

    [Fact]
    public void A_deletion_whose_data_cannot_be_removed_fails_and_leaves_the_account_to_try_again()
    {
        var store = new FailingStore();
        using var scope = new TestBackendScope(_ => { }, store);
        var main = scope.Backend.Main;
        var c = scope.Backend.Guest(out var uid);
        // Written while the store still works, so that the deletion has data to remove and the
        // failure has something to spare.
        main.Wait(c.GetReference($"Players/{uid}/wins").SetValueAsync(3));

        store.Fail = true;
        // The store's IOException reaches the client as the Internal code, not as the raw
        // exception.
        Assert.Equal(BackendException.Internal, main.Fails(c.Auth.DeleteUserAsync()).Code);
        // Account, sign-in and data must all outlast the failure. If the account went first,
        // nobody could sign in to ask again and the data would be orphaned.
        Assert.NotNull(scope.Backend.Server.Auth.GetUser(uid));
        Assert.NotNull(c.Auth.CurrentUser);
        Assert.Equal(3L, main.Wait(c.GetReference($"Players/{uid}/wins").GetValueAsync()).Value);

        store.Fail = false;
        // The same client repeats the call without signing in again, which works because the
        // failed attempt left its session alone.
        main.Wait(c.Auth.DeleteUserAsync());
        Assert.Null(scope.Backend.Server.Auth.GetUser(uid));
        Assert.Null(scope.Backend.Server.Database.ReadTrusted(Ascent.Backend.Database.DbPath.Parse($"Players/{uid}")));
    }

    /// <summary>Memory storage whose tree writes can be made to fail (a full disk, a broken database file).</summary>
    sealed class FailingStore : Ascent.Backend.Storage.IBackendStore
    {
        readonly Ascent.Backend.Storage.InMemoryBackendStore m_inner = new();
        /// <summary>
        /// Checked at each tree write, so a test can switch the failure on and off while the
        /// backend runs.
        /// </summary>
        public bool Fail { get; set; }
        public IReadOnlyList<KeyValuePair<string, string>> LoadTree() => m_inner.LoadTree();
        public void ApplyTree(IReadOnlyList<Ascent.Backend.Storage.TreeWrite> writes)
        {
            // Throws before the inner store sees the batch, so none of its writes are applied.
            if (Fail)
                throw new IOException("disk full");
            m_inner.ApplyTree(writes);
        }
        public string? GetRecord(string kind, string key) => m_inner.GetRecord(kind, key);
        public IReadOnlyList<KeyValuePair<string, string>> ListRecords(string kind) => m_inner.ListRecords(kind);
        /// <summary>
        /// Not governed by Fail: a record change made ahead of the failing tree write would be
        /// kept, and so would show up in a test.
        /// </summary>
        public void WriteRecords(IReadOnlyList<Ascent.Backend.Storage.RecordWrite> writes) => m_inner.WriteRecords(writes);
        public void Dispose() => m_inner.Dispose();
    }

    /// <summary>A second backend with other options, for one test.</summary>
    sealed class TestBackendScope(Action<Ascent.Backend.Server.BackendOptions> configure, Ascent.Backend.Storage.IBackendStore? store = null) : IDisposable
    {
        /// <summary>
        /// With a null store the choice is left to TestBackend; the configure action adjusts the
        /// options of this backend alone.
        /// </summary>
        public TestBackend Backend { get; } = new(store, configure: configure);
        /// <summary>
        /// Blocks until the asynchronous disposal is done, because a using declaration in a void
        /// test needs a synchronous Dispose.
        /// </summary>
        public void Dispose() => Backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
