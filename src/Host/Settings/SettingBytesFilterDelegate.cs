namespace Vortel;

/// <summary>Transforms the raw bytes of a table file (for example to decrypt it).</summary>
public delegate byte[] SettingBytesFilterDelegate(byte[] bytes);
