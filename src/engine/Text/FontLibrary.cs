namespace Engine.Text;

/// <summary>
/// The fonts the UI uses. <see cref="Default"/> is read on first use from the first <c>*.ttf</c> (ordinal
/// order of file names) in <see cref="SearchFolder"/>, which is <c>&lt;data folder&gt;/Resources/Fonts</c>
/// unless set. Tests can hand in a font with <see cref="SetDefault"/>. Main thread only.
/// </summary>
public static class FontLibrary
{
    static Font? defaultFont;
    static bool explicitDefault;
    static string? searchFolder;
    static Exception? defaultFailure; // why the default could not be read; kept so it is not read again per text
    static string? defaultFolder;     // the folder the default (or its failure) came from
    static int foldersVersionSeen = -1;

    /// <summary>The folder searched for the default font; null means <c>&lt;data folder&gt;/Resources/Fonts</c>.
    /// Changing it forgets a default that was loaded from the old folder.</summary>
    public static string? SearchFolder
    {
        get => searchFolder;
        set
        {
            if (searchFolder == value) return;
            searchFolder = value;
            defaultFailure = null;
            foldersVersionSeen = -1;
            if (!explicitDefault) defaultFont = null;
        }
    }

    /// <summary>The folder <see cref="Default"/> is read from.</summary>
    public static string ResolvedSearchFolder => searchFolder ?? Path.Combine(Platform.DataFolder, "Resources", "Fonts");

    /// <summary>The UI's font, loaded on first use. Throws <see cref="FileNotFoundException"/> naming the folder
    /// when it holds no font, and <see cref="IOException"/> or <see cref="InvalidDataException"/> naming the file
    /// when it cannot be read or is damaged. A failure is logged once and remembered: later uses throw it again
    /// without reading the file, until the folder searched changes or the default is set again.</summary>
    public static Font Default
    {
        get
        {
            // Every text asks for the font every frame: once a font is loaded, the folder is worked out again only
            // after the search folder or the platform's folders changed.
            if (defaultFont is not null && (explicitDefault || foldersVersionSeen == Platform.FoldersVersion)) return defaultFont;
            string folder = ResolvedSearchFolder;
            foldersVersionSeen = Platform.FoldersVersion;
            if (!explicitDefault && defaultFolder != folder) { defaultFont = null; defaultFailure = null; }
            if (defaultFont is not null) return defaultFont;
            if (defaultFailure is not null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(defaultFailure);
            defaultFolder = folder;
            try { return defaultFont = LoadFirstIn(folder); }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                defaultFailure = e;
                Log.Error(e.Message); // names the file or folder and what is wrong
                throw;
            }
        }
    }

    /// <summary>Uses <paramref name="font"/> as the default (null: load from the search folder again on next use).</summary>
    public static void SetDefault(Font? font)
    {
        defaultFont = font;
        defaultFailure = null;
        explicitDefault = font is not null;
    }

    /// <summary>Reads the first <c>*.ttf</c> of <paramref name="folder"/> in ordinal order of file names.</summary>
    public static Font LoadFirstIn(string folder)
    {
        string[] files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*.ttf") : Array.Empty<string>();
        if (files.Length == 0)
            throw new FileNotFoundException("No font found: the folder '" + folder + "' " +
                (Directory.Exists(folder) ? "holds no .ttf file." : "does not exist.") +
                " Put a TrueType font there or set FontLibrary.SearchFolder.");
        Array.Sort(files, StringComparer.Ordinal);
        return Font.FromFile(files[0]);
    }
}
