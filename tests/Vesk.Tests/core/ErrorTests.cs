using Vesk;

namespace Vesk.Tests.core;

public class ErrorTests
{
    [Fact]
    public void A_record_given_only_code_and_description_has_no_domain_or_native_code()
    {
        var e = new Error { Code = -1, Description = "a.txt is not exist!" };
        Assert.Equal((0, -1, 0, "a.txt is not exist!"), (e.Domain, e.Code, e.NativeCode, e.Description));
    }
}
