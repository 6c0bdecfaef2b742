/*
 * Carries the request for the router's server list and its answer. The request body is a single
 * flag and the response body a dictionary of ServerInfo, each read by the counterpart of the call
 * that wrote it.
 */
using Talvex.Contract.Routing;
using Talvex.Serialization;
using Talvex.Serialization.Messages;
using Talvex.Serialization.Messages.Http;

namespace Talvex.Routing.Balancing.Messages;

public class GetServerInfoListRequest : HttpRequestBase
{
    public const string Path = "Server/GetServerInfoList";

    /// <summary>
    /// Generic code with a new() constraint needs this constructor to create the request before
    /// filling it.
    /// </summary>
    public GetServerInfoListRequest()
        : base(Path)
    {
    }

    public GetServerInfoListRequest(bool actualOnly)
        : this()
    {
        ActualOnly = actualOnly;
    }

    public bool ActualOnly { get; set; }

    public override void SerializeRequestBody(ITypeWriter writer) => writer.Write(ActualOnly);

    public override void DeserializeRequestBody(ITypeReader reader) => ActualOnly = reader.ReadBool();
}

public class GetServerInfoListResponse : HttpResponseBase
{
    public EntityDictionary<ServerInfo> ServerInfoList { get; set; } = new();

    public override void SerializeResponseBody(ITypeWriter writer) => writer.Write(ServerInfoList);

    /// <summary>
    /// Replaces the whole dictionary; entries held before the read are not merged.
    /// </summary>
    public override void DeserializeResponseBody(ITypeReader reader) => ServerInfoList = reader.ReadEntityDictionary<ServerInfo>();
}
