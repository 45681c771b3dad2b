using System.Text.Json.Serialization;

namespace RouteSiege.Game;

// Generated at build time: the member order and the compact form are fixed, with no reflection at run time.
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UserData))]
internal sealed partial class UserDataJsonContext : JsonSerializerContext
{
}
