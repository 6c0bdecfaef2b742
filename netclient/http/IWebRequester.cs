namespace Code.Network.WebRequesters;

/// <summary>Sends one HTTP request and hands back the status and body.</summary>
public interface IWebRequester
{
    void Initialize();

    Task<string?> GetStringAsync(string url);

    Task<RequestResult> PostAsync(string url, byte[] postData);
}
