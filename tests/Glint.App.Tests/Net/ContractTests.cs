using Glint.Contracts.Api;

namespace Glint.App.Tests.Net;

/// <summary>The shared records become request parameters and are read from replies by their JSON names.</summary>
public sealed class ContractTests
{
    [Fact]
    public void Records_become_parameters_under_their_json_names()
    {
        Assert.Equal(new Dictionary<string, object> { ["callee_id"] = "42", ["type"] = 2 }, Api.Body(new PlaceCall("42", PlaceCall.Hunting)));
        Assert.Equal(new Dictionary<string, object> { ["per_page"] = 8, ["page"] = 3 }, Api.Body(new PageQuery(8, 3)));
        Assert.Equal("{\"code\":\"coins_60\",\"receipt\":\"r\"}", JsonTool.PackDictionary(Api.Body(new ConfirmPurchase("coins_60", "r"))));
    }

    [Fact]
    public void Replies_are_read_with_the_containers_rules()
    {
        var login = Api.Read<LoginReply>(new JsonDictionary("{\"id\":7,\"api_token\":\"t\",\"extra\":1}"));
        Assert.Equal(new LoginReply(7, "t"), login);
        // A missing text is empty; a missing number ends the handler as reading it directly would.
        Assert.Equal("", Api.Read<UploadReply>(new JsonDictionary("{}")).Url);
        Assert.Throws<KeyNotFoundException>(() => Api.Read<CallStatus>(new JsonDictionary("{}")));
    }
}
