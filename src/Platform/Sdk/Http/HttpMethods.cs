namespace Platform.Sdk.Http;

/// <summary>The request methods a script may use.</summary>
public enum HttpMethods
{
    Get,
    Head,
    Post,
    Put,
    Delete,
    Patch,
}
