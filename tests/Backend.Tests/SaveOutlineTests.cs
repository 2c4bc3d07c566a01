/*
 * Checks SaveOutline.Check against a table of saves, each paired with the refusal it must give, or
 * null when the save is accepted. The table fixes the order of the checks as well as their
 * wording, because a save with several faults must report one particular reason. The cases show
 * the JSON form of the whole text being judged first, then the date, then "saves" and its records
 * from first to last.
 */
using Backend.Http;

namespace BackendTests;

/// <summary>The one-pass outline check of a cloud save refuses what reading it as a document refused, with the same reason.</summary>
public sealed class SaveOutlineTests
{
    public static TheoryData<string, string?> Saves => new()
    {
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[]}""", null },
        { """{"saves":[{"id":"a","info":"1","filters":["owned"],"more":{"x":[1,{"y":2}]}}],"lastChange":"2026-05-01T10:20:30Z"}""", null },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"1","n":{"k":1,"k":2}}]}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"2026-05-01T10:20:30Z","lastChange":"u","saves":[]}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[],"a":1,"\u0061":2}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[],"a":1,"b":1,"c":1,"d":1,"e":1,"f":1,"g":1,"h":1,"i":1,"j":1,"c":2}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[],"a":1,"b":1,"c":1,"d":1,"e":1,"f":1,"g":1,"h":1,"i":1,"j":1}""", null },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[]} {}""", "\"data\" is not a JSON object" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[],}""", "\"data\" is not a JSON object" },
        { """[{"lastChange":"2026-05-01T10:20:30Z"}]""", "\"data\" is not a JSON object" },
        { new string('[', 40) + new string(']', 40), "\"data\" is not a JSON object" },
        // A bad record before a missing "lastChange": the "lastChange" reason comes first, as before.
        { """{"saves":[3]}""", "\"lastChange\" is missing" },
        { """{"lastChange":5,"saves":[]}""", "\"lastChange\" must be a text" },
        { """{"lastChange":"","saves":[]}""", "\"lastChange\" is empty" },
        { """{"lastChange":{"a":[1]},"saves":[]}""", "\"lastChange\" must be a text" },
        { """{"lastChange":"2026-13-45T99:00:00Z","saves":[]}""", "\"lastChange\" must be an ISO 8601 date and time" },
        { """{"saves":[],"lastChange":"2026-05-01T10:20:30\u005A"}""", null },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"\ud800"}]}""", "\"data\" holds text that is not valid Unicode (a lone surrogate)" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[],"\udc00":1}""", "\"data\" holds text that is not valid Unicode (a lone surrogate)" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"1","filters":["\ud83d"]}]}""", "\"data\" holds text that is not valid Unicode (a lone surrogate)" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"1","filters":["\ud83d\ude00"]}]}""", null },
        { """{"lastChange":"2026-05-01T10:20:30Z"}""", "\"saves\" is missing" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":{}}""", "\"saves\" must be an array" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"1"},"x"]}""", "each of \"saves\" must be an object" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"info":"1","id":2}]}""", "\"id\" must be a text" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a"},{"id":1}]}""", "\"info\" is missing" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"1","filters":["a",1]}]}""", "\"filters\" must be an array of texts" },
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"id":"a","info":"1","filters":"a"}]}""", "\"filters\" must be an array of texts" },
        // The first bad record decides, however its members are ordered.
        { """{"lastChange":"2026-05-01T10:20:30Z","saves":[{"filters":[1],"id":"a"},{"x":1}]}""", "\"info\" is missing" },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void Outline_check_refuses_with_the_document_checks_reason(string save, string? refusal)
    {
        // Captures the exception instead of letting it end the test, so accepted and refused saves
        // go through the same checks.
        var e = Record.Exception(() => SaveOutline.Check(save));
        // The cast gives null for no exception and also for one of another type. A case that
        // expects a refusal therefore fails on the wrong type.
        Assert.Equal(refusal, (e as BadInputException)?.Message);
        // Needed for the accepted cases: an exception of another type would also have given null
        // above and passed unnoticed.
        if (refusal is null) Assert.Null(e);
    }
}
