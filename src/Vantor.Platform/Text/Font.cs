
namespace Vantor.Platform.Text;

/// <summary>A font family: a regular face and, when given, bold and italic faces (missing styles use regular).</summary>
public sealed class Font
{
    private static readonly Lazy<Font> BuiltInFont = new(() => FromFolder(
        System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts"), "DejaVuSans.ttf", "DejaVuSans-Bold.ttf", "DejaVuSans-Oblique.ttf"));

    public Font(FontFace regular, FontFace? bold = null, FontFace? italic = null)
    {
        Regular = regular;
        Bold = bold ?? regular;
        Italic = italic ?? regular;
    }

    /// <summary>The platform's UI font, DejaVu Sans, shipped beside the program in "Fonts".</summary>
    public static Font BuiltIn => BuiltInFont.Value;

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public FontFace Italic { get; }

    public FontFace Face(FontStyle style) => style switch
    {
        FontStyle.Bold => Bold,
        FontStyle.Italic => Italic,
        _ => Regular,
    };

    /// <summary>Loads a family from files in one folder; the bold and italic files are optional.</summary>
    public static Font FromFolder(string folder, string regular, string? bold = null, string? italic = null)
    {
        FontFace? Optional(string? file)
        {
            var path = file is null ? null : System.IO.Path.Combine(folder, file);
            return path is not null && File.Exists(path) ? new FontFace(path) : null;
        }

        return new Font(new FontFace(System.IO.Path.Combine(folder, regular)), Optional(bold), Optional(italic));
    }
}
