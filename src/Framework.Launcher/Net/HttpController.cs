namespace Framework.Launcher.Net;

/// <summary>The HTTP controller with its http-dns host mapping.</summary>
public sealed partial class HttpController
{
    static HttpController? instance;
    public static HttpController Instance => instance ??= new HttpController();
    public bool IsSetup { get; private set; }

    public void Setup() => IsSetup = true;
}
