using Vantor.ArtGen.Art;
using Vantor.ArtGen.Art.Packs;
using Vantor.ArtGen.Art.Rooms;
using Vantor.ArtGen.Preview;

// tools/make-art.sh runs "generate"; "preview" renders every model to PNG for people to look at.
if (args.Length == 2 && args[0] == "generate")
{
    var sets = PieceSets.All();
    foreach (var set in sets)
    {
        PieceSets.Write(args[1], set);
        Console.WriteLine($"pieces: {set.Name}");
    }
    Boards.WriteAll(args[1]);
    Console.WriteLine("boards");
    Clock.Write(args[1]);
    Console.WriteLine("clock");
    VrHand.Write(args[1]);
    Console.WriteLine("hand");
    Tables.WriteAll(args[1]);
    Console.WriteLine("tables");
    Rooms.WriteAll(args[1]);
    Console.WriteLine("rooms");
    RealRoom.Write(args[1]);
    Console.WriteLine("real room");
    Catalogue.Write(args[1], sets, Rooms.All());
    Console.WriteLine("catalogue");
    return 0;
}
// tools/make-addons.sh runs "packs" and hands each content folder to the server's pack-addon command.
if (args.Length == 2 && args[0] == "packs")
{
    foreach (var folder in AddonPacks.WriteAll(args[1]))
    {
        Console.WriteLine(folder);
    }
    return 0;
}
if (args.Length == 3 && args[0] == "preview")
{
    return Previewer.Run(args[1], args[2]);
}
Console.Error.WriteLine("usage: Vantor.ArtGen generate <assets folder> | packs <output folder> | preview <assets folder> <output folder>");
return 2;
