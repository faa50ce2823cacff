namespace QelFrame;

/// <summary>A row of the <c>UIForm</c> table: where a screen's object template is and which UI group it lives in.</summary>
public sealed class UIFormEntity : DataTableEntityBase
{
    /// <summary>Asset name of the form's object template.</summary>
    public string FormName = "";

    /// <summary>Id of the UI group the form is placed under (0 to 255).</summary>
    public int GroupId;

    /// <summary>Present in the rows; nothing reads it.</summary>
    public string IsLook = "";

    /// <summary>Folder of the template among the built-in resources; empty when the name alone is the path.</summary>
    public string AssetPath = "";

    /// <summary>Asset bundle name, passed on to the resource loader.</summary>
    public string BundleName = "";
}
