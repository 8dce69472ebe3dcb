namespace Quillary.Tables;

/// <summary>A data table the table manager can load and drop.</summary>
public interface ITable
{
    /// <summary>The table's resource name in the folder "table".</summary>
    string GetFilename();

    /// <summary>Loads the table's file; false when the table cannot be loaded from that source at all.</summary>
    bool Load(string filename, bool fromResources);

    /// <summary>Drops the table, so that its next use finds a new, empty one.</summary>
    void Destroy();
}
