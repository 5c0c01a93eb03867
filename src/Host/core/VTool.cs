namespace Vortel;

/// <summary>General helpers of the framework.</summary>
public static partial class VTool
{
    /// <summary>Whether a file can be created, written and deleted in the folder.</summary>
    public static bool HasWriteAccessToFolder(string folderPath)
    {
        try
        {
            var path = Path.Combine(folderPath, Path.GetRandomFileName());
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write("1");
            }

            File.Delete(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }
}
