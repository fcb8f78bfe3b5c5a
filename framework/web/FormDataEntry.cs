namespace Isleforge.Framework;

/// <summary>One form field of a POST, or one query parameter.</summary>
public sealed class FormDataEntry
{
    public string key = "";
    public string value = "";
    /// <summary>Read by the form-data encryption only; requests ignore it.</summary>
    public bool doEncrypt;

    public FormDataEntry() { }

    public FormDataEntry(string key, string value, bool doEncrypt = false)
    {
        this.key = key;
        this.value = value;
        this.doEncrypt = doEncrypt;
    }
}
