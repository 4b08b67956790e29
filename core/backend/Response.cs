namespace BriskWrapperCore;

/// <summary>The site's common answer: whether it carried out the request, and its error number when not.</summary>
public class Response
{
    public bool result;

    public int? error;

    /// <summary>"error N" when the site gave an error number, otherwise "NULL error". For log lines.</summary>
    public string errorCode => error is { } code ? "error " + code : "NULL error";
}
