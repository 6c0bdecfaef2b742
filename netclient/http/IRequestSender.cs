using Talvex.Serialization.Messages.Http;

namespace Talvex.Client;

/// <summary>Posts a request body to a base address + "/" + its endpoint. Failures come back as responses, never as exceptions.</summary>
public interface IRequestSender
{
    Task<T> SendRequest<T>(string serviceUri, HttpRequestBase request) where T : HttpResponseBase, new();

    Task SendRequest<T>(string serviceUri, HttpRequestBase request, Action<T> callback) where T : HttpResponseBase, new();
}
