using System.Reflection;
using Orvane.Models;

namespace Orvane.Api.Tests.Operations;

public class AsyncFormTests
{
    /// <summary>
    /// Every callback operation has its async form, taking the same request and giving the result its result callback
    /// takes (a score report gives what became of the score); an operation added later without one fails here.
    /// </summary>
    [Fact]
    public void Every_callback_operation_has_an_async_form_with_the_same_request_and_result()
    {
        var operations = typeof(OrvaneClientAPI).GetMethods(BindingFlags.Public | BindingFlags.Static)
            .Where(m => m.ReturnType == typeof(void) && m.GetParameters() is [{ } first, { } second, ..]
                        && typeof(OrvaneRequestCommon).IsAssignableFrom(first.ParameterType) && second.Name == "resultCallback")
            .ToList();
        Assert.True(operations.Count >= 34, "found only " + operations.Count + " operations");

        var missing = new List<string>();
        foreach (var operation in operations)
        {
            var request = operation.GetParameters()[0].ParameterType;
            var result = operation.GetParameters()[1].ParameterType.GetGenericArguments()[0];
            var expected = request.IsAssignableTo(typeof(ReportScoreRequest)) ? typeof(ScoreReportOutcome) : result;
            var async = typeof(OrvaneClient).GetMethod(operation.Name + "Async", [request, typeof(CancellationToken)]);
            if (async?.ReturnType != typeof(Task<>).MakeGenericType(expected)) missing.Add(operation.Name);
        }
        Assert.Empty(missing);
    }
}
