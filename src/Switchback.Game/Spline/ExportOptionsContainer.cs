namespace Switchback.Game.Spline;

/// <summary>
/// Naming options for exporting a former's result meshes. Saved with the former for export
/// tooling; the rebuild itself never reads them.
/// </summary>
public class ExportOptionsContainer
{
    public string DefaultExportFolder = "Generated/Splines";
    public bool ShowSaveAsDialog = true;
    public bool ShowExportResultDialog = true;
    public bool ExtendedNaming;
    public bool AddObjectName = true;
    public bool AddLoftingGroupIndex = true;
    public string CustomName = "result";
    public bool AddDateTime;
    public bool AddAutoIncrementNumber;

    /// <summary>Last number handed out for auto-incremented names.</summary>
    internal int _uk;

    /// <summary>The next auto-increment number for an exporter; counts up from 1.</summary>
    public int NextAutoIncrementNumber() => ++_uk;
}
