namespace Quillary.Save;

/// <summary>The kind of account login recorded in the settings record; stored by member name.</summary>
public enum LoginType
{
    Invalid = 0,
    Custom = 1,
    Firebase = 2,
    Max = 3,
}
