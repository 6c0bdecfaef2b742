/*
 * Answers authorisation requests with the result set in the server's script, and on OK marks the
 * session authorised, which the join handlers later check.
 */
using Talvex.Messages.Authorization;
using Talvex.Serialization.Messages;

namespace DevServer.Game;

/// <summary>The framework's side every game server speaks: authorisation.</summary>
internal static class FrameworkModule
{
    public static void Register(GameServer server) =>
        server.Handlers.Framework<AuthorizationRequest>((request, message) =>
        {
            var response = new AuthorizationResponse();
            // Read again for each request, so a test can change the outcome while the server runs.
            var result = server.Script.AuthorizationResult;
            if (result == ResultCode.OK)
            {
                message.Session.SessionId = request.SessionId;
                message.Session.IsAuthorized = true;
            }
            else
            {
                response.ResultCode = result;
                response.Message = "Authorization refused";
            }

            return response;
        });
}
