/*
 * Checks small backend pieces without a network: the development project resource, decoding of the
 * geolocation answer, the request type constants and the filling of a typed response from JSON
 * text. Each test feeds literal text or reads static data, so they share no state and run in any
 * order.
 */
namespace Ridgerun.Game.Tests;

public class BackendPiecesTests
{
    [Fact]
    public void The_development_project_is_read_from_its_resource()
    {
        var dev = Enviroment.getDev();
        Assert.Equal("ridgerun-dev", dev.name);
        Assert.Equal("", dev.serverUrl); // the game's own backend
    }

    [Theory]
    [InlineData("{\"countryCode\":\"US\",\"city\":\"Austin\"}", "US")]
    [InlineData("{\"status\":\"success\"}", null)]
    [InlineData("{\"countryCode\":7}", null)]
    public void The_geolocation_answer_gives_its_country_code_as_sent(string body, string? code)
    {
        // A missing code and a code of the wrong JSON type both come out as null; only a body that
        // is not an object throws, as the next test shows.
        Assert.Equal(code, GeoCountry.Decode(body).countryCode);
    }

    [Theory]
    [InlineData("[\"US\"]")]
    [InlineData("<html>")]
    public void A_geolocation_answer_that_is_not_a_json_object_is_refused(string body)
    {
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => GeoCountry.Decode(body));
    }

    [Fact]
    public void The_type_constants_are_distinct_objects_in_declaration_order()
    {
        // Reads the static fields by reflection; the positions checked below depend on the fields
        // coming back in declaration order.
        var constants = typeof(ServerRequestType).GetFields().Select(f => (ServerRequestType)f.GetValue(null)!).ToList();
        Assert.Equal(26, constants.Count);
        // Compared by reference, so two constants with equal contents still count as two.
        Assert.Equal(constants.Count, constants.Distinct(ReferenceEqualityComparer.Instance).Count());
        Assert.Equal("addUser", constants[0].getMethodName());
        Assert.Equal(["AUTH", "uploadFile", "downloadFile"], constants.TakeLast(3).Select(c => c.getMethodName()));
    }

    [Theory]
    [InlineData("{\"diamond\":5}", 5, 0)]
    [InlineData("{\"status\":1}", -1, 1)]
    public void An_answer_fills_only_its_present_keys(string text, int diamond, int status)
    {
        // The response type travels in the ServerMethod, and Decode builds that type. Keys absent
        // from the text keep their defaults, diamond -1 and status 0, so {"status":1} gives (-1,
        // 1).
        var method = new ServerMethod(ServerRequestType.BUY_CAR, new BuyCarRequest(1, "u"), typeof(BuyCarResponse));
        var decoded = Assert.IsType<BuyCarResponse>(ServerRequestBuilder.Decode(method, text));
        Assert.Equal((diamond, status), (decoded.diamond, decoded.status));
    }
}
