namespace Vantor.Server.Lobby;

/// <summary>What the running games need of the game codes: to hold the code of a game they run, and to free it.</summary>
public interface ICodeBook
{
    /// <summary>The game with this code runs here from now on.</summary>
    void Claim(string code);

    void Release(string code);
}
