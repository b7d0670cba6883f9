namespace Velmora;

/// <summary>Base addresses of the studio's tools; nothing reads them.</summary>
public static class Constants
{
    public const string FRONTEND_ENDPOINT = "https://tools1.example.com/";
    public const string BACKEND_ENDPOINT = "https://tools-backend1.example.com/";
}
