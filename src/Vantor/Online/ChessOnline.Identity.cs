using System.Security.Cryptography;
using Vantor.Core;
using Vantor.Platform.Services;
using Vantor.Platform.Timing;
using Vantor.Protocol;
using Vantor.Services;

namespace Vantor.Online;

// The installation's identity: a player identifier, a secret key that proves it, and the display name.
public sealed partial class ChessOnline
{
    public const int MaxNameLength = Protocol.PlayerName.MaxLength;
    private const double NameProfileDelay = 1.5;

    // Secret: sent only in the greeting, never logged or shown.
    private string _playerKey = "";

    /// <summary>The installation's player identifier, a GUID in its 36-character form.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>The headset account's name while signed in, else the stored display name.</summary>
    public string PlayerName
    {
        get => ChessMetaAccount.SignedIn ? ChessMetaAccount.Name : StoredKeys.PlayerName.ReadText();
        set
        {
            if (ChessMetaAccount.SignedIn)
            {
                return;
            }

            var name = FilterName(value);
            if (name == PlayerName)
            {
                return;
            }

            StoredKeys.PlayerName.Write(name);
            _profileDueAt = Time.Now + NameProfileDelay;
        }
    }

    /// <summary>Letters and digits of any script, space, "-", "." and "_", cut to <see cref="MaxNameLength"/>.</summary>
    public static string FilterName(string? value) => Protocol.PlayerName.Filter(value);

    /// <summary>
    /// A key the server accepts: exactly 32 hexadecimal digits. Anything else makes the server treat the
    /// installation as a guest for ever, so it is replaced rather than kept.
    /// </summary>
    public static bool IsPlayerKey(string key) => PlayerIdentityFormat.IsPlayerKey(key);

    /// <summary>Loads the stored identity, or makes a new one when either part is invalid; gives a first name.</summary>
    private void LoadIdentity()
    {
        PlayerId = StoredKeys.PlayerId.ReadText();
        _playerKey = StoredKeys.PlayerKey.ReadText();
        if (!PlayerIdentityFormat.IsPlayerId(PlayerId) || !IsPlayerKey(_playerKey))
        {
            PlayerId = Guid.NewGuid().ToString("D");
            _playerKey = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            Prefs.SetString(StoredKeys.PlayerId.Name, PlayerId);
            Prefs.SetString(StoredKeys.PlayerKey.Name, _playerKey);
        }

        if (string.IsNullOrWhiteSpace(PlayerName))
        {
            Prefs.SetString(StoredKeys.PlayerName.Name, ChessFrontend.Current.PlayerNameWord + " " + RandomNumberGenerator.GetInt32(1000, 10000));
        }

        Prefs.Save();
    }
}
