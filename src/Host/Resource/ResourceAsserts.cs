namespace Vortel;

/// <summary>Assertions inside loader tasks: logged like every failed assertion, but the loader goes on to complete in error instead of hanging.</summary>
internal static class ResourceAsserts
{
    public static bool Check(bool result, string msg, params object[] args)
    {
        try
        {
            Debuger.Assert(result, msg, args);
            return true;
        }
        catch (Exception) when (!result)
        {
            return false;
        }
    }
}
