/*
 * Guards the borders between the front-ends in two ways. The theory reads the C# sources of a
 * folder as plain text and collects each mention of a namespace that folder may not use, so it
 * needs the repository on disk and not just the built assembly. The fact creates the three
 * front-ends directly and compares what they report about themselves, one property at a time. A
 * new folder is checked only once it has a row in the table.
 */
using System.Text.RegularExpressions;
using Vantor.Core;
using Vantor.Headset;
using Vantor.Phone;
using Vantor.Table3D;
using Vantor.Tests.Support;

namespace Vantor.Tests.Core;

public sealed class FrontendSeamTests
{
    // Which game namespaces each folder may reach into. The headset front-end stands on the 3D table's board,
    // clock and rooms; nothing else crosses between front-ends, and the shared subsystems know none of them.
    public static TheoryData<string, string[]> Forbidden => new()
    {
        { "Phone", ["Vantor.Table3D", "Vantor.Headset"] },
        { "Table3D", ["Vantor.Phone", "Vantor.Headset"] },
        { "Headset", ["Vantor.Phone"] },
        { "Core", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
        { "Engine", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
        { "Coach", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
        { "Online", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
        { "Services", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
        { "Archive", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
        { "Keyboard", ["Vantor.Phone", "Vantor.Table3D", "Vantor.Headset"] },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void A_folder_never_reaches_into_a_front_end_it_may_not_use(string folder, string[] forbidden)
    {
        // The folder name is joined to src/Vantor, so a renamed folder makes the file search throw
        // instead of passing unnoticed.
        var root = Path.Combine(RepositoryPaths.Root, "src", "Vantor", folder);
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories);
        // Without this, a folder with no sources would pass, since no files means no reaches.
        Assert.NotEmpty(files);
        // The match is on raw text, so a mention in a comment or string counts too. The word
        // boundaries let "using Vantor.Phone;" match but not a longer name such as
        // Vantor.PhoneBook.
        var reaches = files
            .SelectMany(file => forbidden
                .Where(ns => Regex.IsMatch(File.ReadAllText(file), $@"\b{Regex.Escape(ns)}\b"))
                .Select(ns => $"{Path.GetFileName(file)} uses {ns}"))
            .ToList();
        Assert.Empty(reaches);
    }

    [Fact]
    public void Each_front_end_answers_for_itself()
    {
        // The expected lists below follow this order, and index 2 must stay the headset.
        ChessFrontend[] frontends = [new PhoneFrontend(), new DesktopFrontend(), new HeadsetFrontend()];

        Assert.Equal(["phone", "desktop", "headset"], frontends.Select(f => f.Name));
        Assert.Equal([(540, 960), (1280, 720), (1280, 720)], frontends.Select(f => (f.Window.Width, f.Window.Height)));
        Assert.All(frontends, f => Assert.True(f.Window.Resizable));
        Assert.Equal([false, false, true], frontends.Select(f => f.PlacesSoundsInSpace));
        Assert.Equal([false, true, true], frontends.Select(f => f.ShowsArtCredits));
        Assert.Equal([false, true, false], frontends.Select(f => f.SlowsDownUnfocused));
        Assert.Equal(["Mobile", "Player", "Quest"], frontends.Select(f => f.PlayerNameWord));
        Assert.Equal("Android", frontends[2].ReportPlatform);
        Assert.Equal(3, frontends.Select(f => f.TutorialSteps).Distinct().Count());
    }
}
