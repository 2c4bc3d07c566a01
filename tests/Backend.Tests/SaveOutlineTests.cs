using Backend.Http;

namespace BackendTests;

/// <summary>The one-pass outline check of a cloud save refuses what reading it as a document refused, with the same reason.</summary>
public sealed class SaveOutlineTests
{
    public static TheoryData<string, string?> Saves => new()
    {
        { """{"lastChange":"t","saves":[]}""", null },
        { """{"saves":[{"id":"a","info":"1","filters":["owned"],"more":{"x":[1,{"y":2}]}}],"lastChange":"t"}""", null },
        { """{"lastChange":"t","saves":[{"id":"a","info":"1","n":{"k":1,"k":2}}]}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"t","lastChange":"u","saves":[]}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"t","saves":[],"a":1,"\u0061":2}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"t","saves":[],"a":1,"b":1,"c":1,"d":1,"e":1,"f":1,"g":1,"h":1,"i":1,"j":1,"c":2}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"t","saves":[],"a":1,"b":1,"c":1,"d":1,"e":1,"f":1,"g":1,"h":1,"i":1,"j":1}""", null },
        { """{"lastChange":"t","saves":[]} {}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"t","saves":[],}""", "\"data\" is not a JSON object" },
        { """[{"lastChange":"t"}]""", "\"data\" is not a JSON object" },
        { new string('[', 40) + new string(']', 40), "\"data\" is not a JSON object" },
        // A bad record before a missing "lastChange": the "lastChange" reason comes first, as before.
        { """{"saves":[3]}""", "\"lastChange\" is missing" },
        { """{"lastChange":5,"saves":[]}""", "\"lastChange\" must be a text" },
        { """{"lastChange":"","saves":[]}""", "\"lastChange\" is empty" },
        { """{"lastChange":"t"}""", "\"saves\" is missing" },
        { """{"lastChange":"t","saves":{}}""", "\"saves\" must be an array" },
        { """{"lastChange":"t","saves":[{"id":"a","info":"1"},"x"]}""", "each of \"saves\" must be an object" },
        { """{"lastChange":"t","saves":[{"info":"1","id":2}]}""", "\"id\" must be a text" },
        { """{"lastChange":"t","saves":[{"id":"a"},{"id":1}]}""", "\"info\" is missing" },
        { """{"lastChange":"t","saves":[{"id":"a","info":"1","filters":["a",1]}]}""", "\"filters\" must be an array of texts" },
        { """{"lastChange":"t","saves":[{"id":"a","info":"1","filters":"a"}]}""", "\"filters\" must be an array of texts" },
        // The first bad record decides, however its members are ordered.
        { """{"lastChange":"t","saves":[{"filters":[1],"id":"a"},{"x":1}]}""", "\"info\" is missing" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Outline_check_refuses_with_the_document_checks_reason(string save, string? refusal)
    {
        var e = Record.Exception(() => SaveOutline.Check(save));
        Assert.Equal(refusal, (e as BadInputException)?.Message);
        if (refusal is null) Assert.Null(e);
    }
}
