using System.Security.Cryptography;
using Vantor.Core;
using Vantor.Platform.Services;
using Vantor.Protocol;
using Vantor.Services;

namespace Vantor.Online;

/// <summary>
/// The installation's identity on the server: a player identifier, a secret key that proves it, and the display
/// name, which the headset account's name replaces while signed in. The key never leaves this object except in
/// the greeting it builds.
/// </summary>
public sealed class PlayerIdentity
{

    // Secret: sent only in the greeting, never logged or shown.
    private string _playerKey = "";

    public PlayerIdentity() => Account = new ChessMetaAccount(() => PlayerId);

    /// <summary>The headset platform's account, whose name and proof stand in while signed in.</summary>
    public ChessMetaAccount Account { get; }

    /// <summary>Raised when the stored name changed, so the standing shown can be asked for under it.</summary>
    public event Action? NameChanged;

    /// <summary>The installation's player identifier, a GUID in its 36-character form.</summary>
    public string PlayerId { get; private set; } = "";

    /// <summary>The headset account's name while signed in, else the stored display name.</summary>
    public string PlayerName
    {
        get => Account.SignedIn ? Account.Name : StoredKeys.PlayerName.ReadText();
        set
        {
            if (Account.SignedIn)
            {
                return;
            }

            var name = Protocol.PlayerName.Filter(value);
            if (name == PlayerName)
            {
                return;
            }

            StoredKeys.PlayerName.Write(name);
            NameChanged?.Invoke();
        }
    }


    /// <summary>Loads the stored identity, or makes a new one when either part is invalid; gives a first name.</summary>
    public void Load()
    {
        PlayerId = StoredKeys.PlayerId.ReadText();
        _playerKey = StoredKeys.PlayerKey.ReadText();
        if (!PlayerIdentityFormat.IsPlayerId(PlayerId) || !PlayerIdentityFormat.IsPlayerKey(_playerKey))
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

    /// <summary>The greeting: protocol, identity and name, and the headset account's proof when there is one.</summary>
    public async Task<Message> HelloAsync()
    {
        var signedIn = await Account.SignInAsync();
        // The name is read after the sign-in, so a first greeting already carries the account's name.
        var hello = new Message(MessageKinds.Hello)
        {
            Protocol = WireProtocol.Version,
            Player = PlayerId,
            Key = _playerKey,
            Name = PlayerName.Trim(),
        };
        if (signedIn && await Account.ProofAsync() is { } proof)
        {
            hello.MetaUser = Account.UserId;
            hello.MetaProof = proof;
        }

        return hello;
    }
}
