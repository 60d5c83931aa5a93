using Lumo.Core;
using Lumo.Game.Common;

namespace Lumo.Game.Tests.Shell.Localization;

/// <summary>
/// A fresh process for the string table and settings: a temporary content folder (optionally holding a
/// "Localization" resource) and data folder; everything is forgotten again on dispose.
/// </summary>
internal sealed class StringTableScope : IDisposable
{
    public StringTableScope(string? localizationCsv = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "lumo-loc-" + Guid.NewGuid().ToString("N"));
        ContentDir = Directory.CreateDirectory(Path.Combine(Root, "content")).FullName;
        DataDir = Path.Combine(Root, "data");
        if (localizationCsv != null) File.WriteAllText(Path.Combine(ContentDir, "Localization.csv"), localizationCsv);
        ProcessState.ResetAll();
        Resources.SetContentRoot(ContentDir);
        DataPaths.SetDataDirectory(DataDir);
    }

    public string Root { get; }
    public string ContentDir { get; }
    public string DataDir { get; }

    public void Dispose()
    {
        ProcessState.ResetAll();
        Resources.SetContentRoot(null);
        DataPaths.SetDataDirectory(null);
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
