using System.Diagnostics;
using System.Globalization;
using Vantor.Protocol;
using Vantor.Platform.Models;
using Vantor.Table3D;

namespace Vantor.Bench;

/// <summary>
/// Reads every built-in model and room (src/Vantor/assets) and installs both committed packs (addons/mac) the way the
/// game does, minus the network: bundle opened and checked, pack record read, models read to the pack's budget, room
/// scenes checked. Beside each built-in file's read, its inspection alone (the checks made before the glTF library
/// sees the file) is timed, so the share the checks add shows. Times are medians of five; peak memory is the
/// resident peak (VmHWM, reset before each step).
/// </summary>
public static class ModelReading
{
    private const int Rounds = 5;

    public static int Run()
    {
        var root = RepositoryRoot();
        var assets = Path.Combine(root, "src", "Vantor", "assets");
        var files = Directory.GetFiles(assets, "*.glb", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        Console.WriteLine($"models: {files.Count} built-in files, each read {Rounds} times (median)");
        Console.WriteLine($"{"file",-44} {"KB",8} {"read ms",9} {"check ms",9} {"share",6} {"alloc MB",9}");
        double read = 0, check = 0;
        foreach (var file in files)
        {
            var bytes = File.ReadAllBytes(file);
            var name = Path.GetFileNameWithoutExtension(file);
            var allocated = AllocatedBy(() => ModelReader.Read(bytes, name));
            var ours = Median(() => ModelReader.Read(bytes, name));
            var inspection = Median(() => GltfInspector.Inspect(GltfContainer.Open(bytes, name), name, null));
            read += ours;
            check += inspection;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{Path.GetRelativePath(assets, file),-44} {bytes.Length / 1024,8} {ours,9:F2} {inspection,9:F2} {inspection / ours,6:P0} {allocated / 1048576.0,9:F1}"));
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"all built-in models: read {read:F1} ms, of which the checks {check:F1} ms ({check / read:P1})"));
        var status = 0;
        foreach (var (id, bundle, rooms) in Packs(Path.Combine(root, "addons", "mac")))
        {
            ResetPeak();
            var before = ResidentMemory.OfThisProcess();
            var watch = Stopwatch.StartNew();
            try
            {
                var models = Install(bundle, rooms);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"pack {id}: {models} models and its room scenes in {watch.Elapsed.TotalMilliseconds:F0} ms; "
                    + $"resident {before} MB before, peak {Math.Max(before, PeakResident())} MB"));
            }
            catch (InvalidDataException ex)
            {
                Console.WriteLine($"pack {id}: REFUSED: {ex.Message}");
                status = 1;
            }
        }

        return status;
    }

    /// <summary>One pack, as the installer reads it once its bundles have arrived; the number of models read.</summary>
    private static int Install(byte[] content, byte[]? rooms)
    {
        var bundle = ChessAddonBundle.Open(content, "bundle");
        var roomsBundle = rooms is null ? null : ChessAddonBundle.Open(rooms, "rooms");
        var pack = ChessAddonPack.Read(bundle.File(AddonLayout.PackFile)!, bundle);
        var budget = new ModelBudget(ModelLimits.PerPack);
        bundle.ReadModels(pack.ModelNames.ToList(), budget);
        roomsBundle?.CheckScenes(pack.SceneNames, budget);
        return bundle.Models.Count();
    }

    private static IEnumerable<(string Id, byte[] Bundle, byte[]? Rooms)> Packs(string platformFolder)
    {
        foreach (var entry in AddonCatalog.Read(File.ReadAllBytes(Path.Combine(platformFolder, AddonLayout.CatalogFile))).Addons)
        {
            yield return (entry.Id, File.ReadAllBytes(Path.Combine(platformFolder, entry.Bundle)),
                entry.RoomsBundle.Length == 0 ? null : File.ReadAllBytes(Path.Combine(platformFolder, entry.RoomsBundle)));
        }
    }

    private static double Median(Action action)
    {
        var times = new double[Rounds];
        for (var i = 0; i < Rounds; i++)
        {
            var watch = Stopwatch.StartNew();
            action();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        Array.Sort(times);
        return times[Rounds / 2];
    }

    private static long AllocatedBy(Action action)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        action();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Resets the kernel's resident peak of this process ("5" to clear_refs), so the next peak is one step's.</summary>
    private static void ResetPeak()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        File.WriteAllText("/proc/self/clear_refs", "5");
    }

    private static long PeakResident()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Vantor.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Run the benchmark from inside the repository.");
    }
}
