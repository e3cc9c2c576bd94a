/*
 * Covers who the player is online: the stored id and key, the player's name, and the headset
 * account that can stand in front of the stored name. Most tests build an OnlineGame whose
 * callback fills the store the client starts from, then compare the store with what the client
 * reports. A null address is used where no connection is needed. The account tests swap the
 * headset platform for one that is absent or one that answers at once.
 */
using Vantor.Online;
using Vantor.Platform.Services;
using Vantor.Services;

namespace Vantor.Tests.Online;

public sealed class IdentityTests
{
    private const string ValidId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string ValidKey = "00112233445566778899aabbccddeeff";

    /// <summary>
    /// The id must have its dashes. The key must be exactly 32 hexadecimal digits in either case:
    /// 31 or 33 digits, a "g" or a space among 32 characters each cause a replacement.
    /// </summary>
    [Theory]
    [InlineData(ValidId, ValidKey, false)]
    [InlineData("", "", true)]
    [InlineData("not-a-guid", ValidKey, true)]
    [InlineData("0f8fad5bd9cb469fa16570867728950e", ValidKey, true)]
    [InlineData(ValidId, "00112233445566778899aabbccddeef", true)]
    [InlineData(ValidId, ValidKey + "0", true)]
    [InlineData(ValidId, "00112233445566778899aabbccddeefg", true)]
    [InlineData(ValidId, "0011223344556677 8899aabbccddeef", true)]
    [InlineData(ValidId, "00112233445566778899AABBCCDDEEFF", false)]
    public void An_invalid_stored_id_or_a_key_the_server_would_refuse_gives_a_whole_new_identity(string id, string key, bool replaced)
    {
        using var game = new OnlineGame(null, store =>
        {
            store.SetString(StoredKeys.PlayerId.Name, id);
            store.SetString(StoredKeys.PlayerKey.Name, key);
        });

        // The client keeps exactly what the server would register.
        Assert.Equal(!replaced, Vantor.Server.Identity.PlayerCredentials.TryRead(id, key) is not null);
        var storedId = game.Store.GetString(StoredKeys.PlayerId.Name);
        var storedKey = game.Store.GetString(StoredKeys.PlayerKey.Name);
        Assert.Equal(storedId, game.Online.PlayerId);
        // Id and key are replaced together, so a valid id stored beside a bad key is given up as
        // well.
        Assert.Equal(replaced, storedId != id);
        Assert.Equal(replaced, storedKey != key);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", storedId);
        // Upper case is allowed here because a stored upper-case key is kept as it is.
        Assert.Matches("^[0-9a-fA-F]{32}$", storedKey);
    }

    [Fact]
    public void A_first_start_of_the_phone_build_names_the_player_mobile_and_a_number()
    {
        using var game = new OnlineGame(null);

        // Nothing was put in the store, so the name found here was written by the start itself.
        var name = game.Store.GetString(StoredKeys.PlayerName.Name);
        Assert.Matches("^Mobile [0-9]{4}$", name);
        // Skips the seven characters of "Mobile " to reach the number. The lower bound rules out
        // leading zeros, which the pattern above would let through.
        Assert.InRange(int.Parse(name[7..], System.Globalization.CultureInfo.InvariantCulture), 1000, 9999);
        Assert.Equal(name, game.Online.PlayerName);
    }

    /// <summary>
    /// The three marks are underscore, dot and hyphen. Outer spaces are not trimmed, letters of any
    /// script pass, 25 letters are cut to 20, and null becomes an empty string.
    /// </summary>
    [Theory]
    [InlineData("Ann!", "Ann")]
    [InlineData(" Zoë_1.-x ", " Zoë_1.-x ")]
    [InlineData("Δημήτρης 東京", "Δημήτρης 東京")]
    [InlineData("a<b>\"c\";drop", "abcdrop")]
    [InlineData("abcdefghijklmnopqrstuvwxy", "abcdefghijklmnopqrst")]
    [InlineData(null, "")]
    public void Names_keep_letters_digits_space_and_three_marks_up_to_twenty_characters(string? typed, string stored) =>
        Assert.Equal(stored, Protocol.PlayerName.Filter(typed));

    [Fact]
    public void A_changed_name_is_stored_and_schedules_a_profile_load_but_the_same_name_does_not()
    {
        using var game = new OnlineGame(null, store => store.SetString(StoredKeys.PlayerName.Name, "Ann"));

        // "Ann!" filters down to the stored "Ann", so the comparison must be made after filtering
        // or this would schedule a load.
        game.Online.PlayerName = "Ann!";
        Assert.False(game.Online.ProfileDue);

        game.Online.PlayerName = "Bob";
        Assert.True(game.Online.ProfileDue);
        Assert.Equal("Bob", game.Store.GetString(StoredKeys.PlayerName.Name));
    }

    [Fact]
    public void The_player_key_is_never_logged()
    {
        var lines = new List<string>();
        void Listen(LogEntry entry) => lines.Add(entry.Message + entry.StackTrace);
        // EntryLogged is static, so a handler left attached would go on collecting entries from
        // later tests; hence the finally.
        Log.EntryLogged += Listen;
        try
        {
            // The address is one where no server is expected to answer, which drives the client
            // through its failure messages with the known key in its store.
            using var game = new OnlineGame("ws://127.0.0.1:1/", store =>
            {
                store.SetString(StoredKeys.PlayerId.Name, ValidId);
                store.SetString(StoredKeys.PlayerKey.Name, ValidKey);
            });
            game.Online.QuickMatch();
            game.Until(() => game.Online.State == ChessOnline.Phase.Offline, "the failed connection");
            game.Online.RefreshProfile();
            // Lets the client run on after the refresh, so that anything it logs then is caught
            // too.
            game.Host.RunFrames(2);
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        // Without this, an empty log would pass the check for the key.
        Assert.NotEmpty(lines);
        Assert.DoesNotContain(lines, line => line.Contains(ValidKey, StringComparison.Ordinal));
    }
}

/// <summary>
/// Follows the sign-in of a headset account through its phases: Failed when the platform does not
/// start, Off on a phone build, and otherwise a user id, a name and a proof that the online client
/// uses.
/// </summary>
public sealed class HeadsetAccountTests
{
    [Fact]
    public async Task Without_a_headset_platform_the_sign_in_fails_and_the_device_account_is_used()
    {
        var account = new ChessMetaAccount(() => ValidInstallation) { Platform = new AbsentHeadsetPlatform() };
        var warnings = new List<string>();
        void Listen(LogEntry entry) => warnings.Add(entry.Message);
        Log.EntryLogged += Listen;
        try
        {
            Assert.False(await account.SignInAsync(phoneBuild: false));
        }
        finally
        {
            Log.EntryLogged -= Listen;
        }

        Assert.Equal(ChessMetaAccount.Phase.Failed, account.State);
        // Looks for the one line among the collected entries, since other messages may be logged
        // while the handler is attached.
        Assert.Contains("Chess: the Meta platform did not start (Unavailable); using the device account.", warnings);
        Assert.Null(await account.ProofAsync());
    }

    [Fact]
    public async Task The_phone_build_never_signs_in()
    {
        // This platform would let the sign-in succeed, so the refusal can only come from the
        // phoneBuild argument, and the state stays Off instead of Failed.
        var account = new ChessMetaAccount(() => ValidInstallation) { Platform = new SignedInPlatform() };

        Assert.False(await account.SignInAsync(phoneBuild: true));
        Assert.Equal(ChessMetaAccount.Phase.Off, account.State);
    }

    [Fact]
    public void A_signed_in_account_names_the_player_and_gives_a_proof()
    {
        using var game = new OnlineGame(null, store => store.SetString(StoredKeys.PlayerName.Name, "Ann"));
        var account = game.Online.Identity.Account;
        account.Platform = new SignedInPlatform();

        Assert.True(game.Wait(account.SignInAsync(phoneBuild: false), "the sign-in"));
        // The id is above the signed 64-bit maximum of 9,223,372,036,854,775,807, so it must be
        // turned into text as an unsigned number. The name is the platform's "quest_ann", not the
        // "Ann A." beside it.
        Assert.Equal(("12345678901234567890", "quest_ann"), (account.UserId, account.Name));
        Assert.Equal("quest_ann", game.Online.PlayerName);
        // While signed in, a typed name changes nothing: the stored "Ann" stays for the device
        // account and no profile load is scheduled.
        game.Online.PlayerName = "Someone";
        Assert.Equal("Ann", game.Store.GetString(StoredKeys.PlayerName.Name));
        Assert.False(game.Online.ProfileDue);
        Assert.Equal("proof-1", game.Wait(account.ProofAsync(), "the proof"));
    }

    [Fact]
    public void The_account_follows_the_running_headset_unless_given_a_platform()
    {
        using var game = new OnlineGame(null);
        var account = game.Online.Identity.Account;
        Assert.IsType<AbsentHeadsetPlatform>(account.Platform);

        // No other call is made between the two reads, so Platform has to look at the runtime's
        // headset when it is read. An assigned platform then wins over that, as the last step
        // shows.
        game.Host.Runtime.Headset = new Vantor.Platform.Tracking.SimulatedHeadset();
        Assert.IsType<SimulatedHeadsetPlatform>(account.Platform);

        account.Platform = new SignedInPlatform();
        Assert.IsType<SignedInPlatform>(account.Platform);
    }

    private const string ValidInstallation = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>
    /// Calls each callback before returning, so a sign-in or proof request has its answer without
    /// any platform service.
    /// </summary>
    private sealed class SignedInPlatform : IHeadsetPlatform
    {
        public bool IsPlatformInitialized => false;

        public void AsyncInitialize(string appId, Action<PlatformAnswer<HeadsetInitResult?>> done) =>
            done(new PlatformAnswer<HeadsetInitResult?>(false, HeadsetInitResult.Success));

        public void GetLoggedInUser(Action<PlatformAnswer<HeadsetUser>> done) =>
            done(new PlatformAnswer<HeadsetUser>(false, new HeadsetUser(12345678901234567890, "quest_ann", "Ann A.")));

        public void GetUserProof(Action<PlatformAnswer<string>> done) => done(new PlatformAnswer<string>(false, "proof-1"));
    }
}
