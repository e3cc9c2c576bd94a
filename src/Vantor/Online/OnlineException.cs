namespace Vantor.Online;

/// <summary>A failure of the online client whose message is meant for the player.</summary>
public sealed class OnlineException(string message) : Exception(message);
