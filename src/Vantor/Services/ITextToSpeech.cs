
namespace Vantor.Services;

/// <summary>
/// A text-to-speech service as the spoken-move service uses it: it may need time before it is ready, a new
/// sentence cuts off the one being spoken, and disposing shuts it down.
/// </summary>
public interface ITextToSpeech : IDisposable
{
    bool Ready { get; }

    void Speak(string text);
}
