namespace Code.Network.WebRequesters;

/// <summary>Sends one HTTP request and hands back the status and body.</summary>
public interface IWebRequester
{
    void Initialize();

    Task<string?> GetStringAsync(string url);

    /// <summary>A post whose answer is a small API body.</summary>
    Task<RequestResult> PostAsync(string url, byte[] postData) => PostAsync(url, postData, ResponseBodyKind.Api);

    Task<RequestResult> PostAsync(string url, byte[] postData, ResponseBodyKind body);
}
