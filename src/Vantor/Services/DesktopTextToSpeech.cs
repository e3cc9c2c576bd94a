using System.Diagnostics;
using Vantor.Platform.Services;
using Vantor.Platform.Sound;

namespace Vantor.Services;

/// <summary>
/// Speech on the desktop: espeak-ng renders each sentence to WAVE on its own process, and the sentence plays
/// through the game's audio output, so it reaches the same device as every other sound. A new sentence stops the
/// one playing and abandons one still being rendered. Without espeak-ng the service stays silent and says so once.
/// </summary>
public sealed class DesktopTextToSpeech : ITextToSpeech
{
    public const string Program = "espeak-ng";

    /// <summary>Far above any spoken sentence; output beyond it is not believed.</summary>
    private const int MaxWaveBytes = 16 * 1024 * 1024;

    private readonly AudioSource _player;
    private readonly string? _executable;
    private Process? _rendering;
    private int _generation;
    private bool _disposed;

    public DesktopTextToSpeech(AudioSource player)
    {
        _player = player;
        _executable = FindExecutable();
        if (_executable is null)
        {
            Log.Warning($"Chess speech: {Program} is not installed, so moves are not spoken.");
        }
    }

    public bool Ready => _executable is not null && !_disposed;

    /// <summary>Stops what is being said and says <paramref name="text"/>.</summary>
    public void Speak(string text)
    {
        if (!Ready)
        {
            return;
        }

        var generation = ++_generation;
        CancelRendering();
        _player.Stop();
        _ = SpeakAsync(text, generation);
    }

    /// <summary>Renders a sentence to a clip without playing it.</summary>
    public Task<AudioClip?> RenderAsync(string text) =>
        _executable is null ? Task.FromResult<AudioClip?>(null) : RenderWithAsync(_executable, text, p => _rendering = p);

    public void Dispose()
    {
        _disposed = true;
        CancelRendering();
        _player.Stop();
    }

    /// <summary>The program on the search path, or null.</summary>
    public static string? FindExecutable() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, Program))
            .FirstOrDefault(File.Exists);

    private async Task SpeakAsync(string text, int generation)
    {
        var clip = await RenderAsync(text);
        // Resumes on the main thread; a newer sentence or a shutdown in the meantime wins.
        if (clip is not null && generation == _generation && !_disposed)
        {
            _player.Clip = clip;
            _player.Play();
        }
    }

    private static async Task<AudioClip?> RenderWithAsync(string executable, string text, Action<Process> started)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The sentence goes in on standard input, so no text can be taken for an option.
        foreach (var argument in (string[])["--stdout", "-v", "en-us", "-s", "165"])
        {
            info.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
            started(process);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            await process.StandardInput.WriteAsync(text).ConfigureAwait(false);
            process.StandardInput.Close();
            using var wave = new MemoryStream();
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = await process.StandardOutput.BaseStream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                if (wave.Length + read > MaxWaveBytes)
                {
                    throw new InvalidDataException("the speech output is too long");
                }

                wave.Write(buffer, 0, read);
            }

            await process.WaitForExitAsync().ConfigureAwait(false);
            return process.ExitCode == 0 ? WavFile.Read("Speech", wave.ToArray()) : null;
        }
        catch (Exception ex) when (ex is InvalidOperationException or InvalidDataException or IOException
            or System.ComponentModel.Win32Exception)
        {
            // A sentence cut off while rendering ends here too; only a real failure is worth a line.
            if (ex is not IOException)
            {
                Log.Warning($"Chess speech: could not speak \"{text}\": {ex.Message}");
            }

            return null;
        }
    }

    private void CancelRendering()
    {
        var rendering = _rendering;
        _rendering = null;
        try
        {
            if (rendering is { HasExited: false })
            {
                rendering.Kill();
            }
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            // It ended on its own in the meantime.
        }
    }
}
