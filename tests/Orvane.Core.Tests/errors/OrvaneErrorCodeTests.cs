/*
 * Pins the numbers behind OrvaneErrorCode, so that a value inserted, removed or renumbered by
 * accident fails a test. The first test works from the whole enum: it sorts the values, cuts them
 * into runs of consecutive numbers and compares those with the Runs table, then checks the names
 * at both ends of each run. The second goes the other way and looks up chosen names, some of them
 * well inside a run, to check the number each one carries. A deliberate change to the enum
 * therefore needs the table and the total of 679 changed with it.
 */
using Orvane;

namespace Orvane.Core.Tests.Errors;

public class OrvaneErrorCodeTests
{
    // Each run: first value, last value, and the names at both ends.
    private static readonly (int First, int Last, OrvaneErrorCode FirstName, OrvaneErrorCode LastName)[] Runs =
    {
            (0, 3, OrvaneErrorCode.Success, OrvaneErrorCode.JsonParseError),
            (500, 500, OrvaneErrorCode.UnkownError, OrvaneErrorCode.UnkownError),
            (1000, 1078, OrvaneErrorCode.InvalidParams, OrvaneErrorCode.InvalidAccount),
            (1080, 1085, OrvaneErrorCode.PurchaseDoesNotExist, OrvaneErrorCode.BuildPackageDoesNotExist),
            (1087, 1101, OrvaneErrorCode.CustomAnalyticsEventsNotEnabledForTitle, OrvaneErrorCode.UnableToConnectToDatabase),
            (1110, 1113, OrvaneErrorCode.InternalServerError, OrvaneErrorCode.DatabaseThroughputExceeded),
            (1115, 1155, OrvaneErrorCode.InvalidGameTicket, OrvaneErrorCode.FailedToConsumeEntitlement),
            (1176, 1180, OrvaneErrorCode.InvalidKongregateToken, OrvaneErrorCode.NoRealMoneyPriceForCatalogItem),
            (1183, 1277, OrvaneErrorCode.UsersAlreadyFriends, OrvaneErrorCode.LeaderboardVersionNotAvailable),
            (1279, 1400, OrvaneErrorCode.StatisticAlreadyHasPrizeTable, OrvaneErrorCode.TelemetryIngestionKeyNotFound),
            (1402, 1522, OrvaneErrorCode.StatisticChildNameInvalid, OrvaneErrorCode.AzureTitleCreationInProgress),
            (1524, 1545, OrvaneErrorCode.TitleConstraintsPublisherDeletion, OrvaneErrorCode.InvalidGooglePlayGamesServerAuthCode),
            (1547, 1549, OrvaneErrorCode.PlayStreamConnectionFailed, OrvaneErrorCode.InsightsV1Deprecated),
            (2001, 2002, OrvaneErrorCode.MatchmakingEntityInvalid, OrvaneErrorCode.MatchmakingPlayerAttributesInvalid),
            (2016, 2018, OrvaneErrorCode.MatchmakingQueueNotFound, OrvaneErrorCode.MatchmakingTicketNotFound),
            (2028, 2029, OrvaneErrorCode.MatchmakingAlreadyJoinedTicket, OrvaneErrorCode.MatchmakingTicketAlreadyCompleted),
            (2031, 2032, OrvaneErrorCode.MatchmakingQueueConfigInvalid, OrvaneErrorCode.MatchmakingMemberProfileInvalid),
            (2034, 2035, OrvaneErrorCode.NintendoSwitchDeviceIdNotLinked, OrvaneErrorCode.MatchmakingNotEnabled),
            (2043, 2044, OrvaneErrorCode.MatchmakingPlayerAttributesTooLarge, OrvaneErrorCode.MatchmakingNumberOfPlayersInTicketTooLarge),
            (2046, 2046, OrvaneErrorCode.MatchmakingAttributeInvalid, OrvaneErrorCode.MatchmakingAttributeInvalid),
            (2053, 2059, OrvaneErrorCode.MatchmakingPlayerHasNotJoinedTicket, OrvaneErrorCode.MatchmakingBadRequest),
            (2500, 2504, OrvaneErrorCode.PubSubFeatureNotEnabledForTitle, OrvaneErrorCode.PubSubSubscriptionLimitExceeded),
            (3001, 3003, OrvaneErrorCode.TitleConfigNotFound, OrvaneErrorCode.TitleConfigSerializationError),
            (4000, 4010, OrvaneErrorCode.CatalogAPINotImplemented, OrvaneErrorCode.CatalogConfigInvalid),
            (4012, 4014, OrvaneErrorCode.CatalogItemTypeInvalid, OrvaneErrorCode.CatalogTooManyRequests),
            (5000, 5002, OrvaneErrorCode.ExportInvalidStatusUpdate, OrvaneErrorCode.ExportBlobContainerDoesNotExist),
            (5004, 5009, OrvaneErrorCode.ExportNotFound, OrvaneErrorCode.ExportKustoException),
            (5012, 5027, OrvaneErrorCode.ExportKustoConnectionFailed, OrvaneErrorCode.ExportInsightsV1Deprecated),
            (5100, 5114, OrvaneErrorCode.ExplorerBasicInvalidQueryName, OrvaneErrorCode.ExplorerBasicSavedQueryNotFound),
            (5500, 5500, OrvaneErrorCode.TenantShardMapperShardNotFound, OrvaneErrorCode.TenantShardMapperShardNotFound),
            (6000, 6004, OrvaneErrorCode.TitleNotEnabledForParty, OrvaneErrorCode.MultiplayerServerBuildAliasReferencedByMatchmakingQueue),
            (7000, 7022, OrvaneErrorCode.ExperimentationExperimentStopped, OrvaneErrorCode.ExperimentationExclusionGroupInvalidName),
            (8000, 8000, OrvaneErrorCode.MaxActionDepthExceeded, OrvaneErrorCode.MaxActionDepthExceeded),
            (9000, 9000, OrvaneErrorCode.TitleNotOnUpdatedPricingPlan, OrvaneErrorCode.TitleNotOnUpdatedPricingPlan),
            (10000, 10013, OrvaneErrorCode.SegmentManagementTitleNotInFlight, OrvaneErrorCode.AsyncExportRateLimitExceeded),
            (11000, 11000, OrvaneErrorCode.SnapshotNotFound, OrvaneErrorCode.SnapshotNotFound),
            (12000, 12000, OrvaneErrorCode.InventoryAPINotImplemented, OrvaneErrorCode.InventoryAPINotImplemented),
            (13000, 13011, OrvaneErrorCode.LobbyDoesNotExist, OrvaneErrorCode.LobbyMemberIsNotOwner),
            (14000, 14003, OrvaneErrorCode.EventSamplingInvalidRatio, OrvaneErrorCode.EventSamplingRatioNotFound),
            (15000, 15011, OrvaneErrorCode.EventSinkConnectionInvalid, OrvaneErrorCode.EventSinkDatabaseNotFound),
            (16000, 16000, OrvaneErrorCode.OperationCanceled, OrvaneErrorCode.OperationCanceled),
            (17000, 17001, OrvaneErrorCode.InvalidDisplayNameRandomSuffixLength, OrvaneErrorCode.AllowNonUniquePlayerDisplayNamesDisableNotAllowed),
    };

    /// <summary>
    /// The lengths of the runs add up to the total: 4 for 0 to 3, 1 for 500, 79 for 1000 to 1078,
    /// and so on to 679. Adding a code at the end of a run changes its Last, the name beside it and
    /// the total; adding one elsewhere may need a new row or join two rows into one.
    /// </summary>
    [Fact]
    public void The_codes_form_679_names_in_42_runs_of_consecutive_values()
    {
        // GetValues returns one entry for each name, so two names sharing a number would appear
        // twice. Distinct drops the repeat, and because the names and the distinct values must
        // both count 679, no number can have two names. Sorting is needed for the neighbour
        // comparison below.
        int[] values = Enum.GetValues<OrvaneErrorCode>().Select(v => (int)v).Distinct().OrderBy(v => v).ToArray();
        Assert.Equal(679, Enum.GetNames<OrvaneErrorCode>().Length);
        Assert.Equal(679, values.Length);

        // Collects the runs in ascending order as (first, last) pairs, the same form the table is
        // reduced to for the comparison.
        var found = new List<(int, int)>();
        int start = values[0];
        // The index goes one step past the last value on purpose: a run is recorded only when its
        // successor is examined, so stopping earlier would lose the final run, 17000 to 17001.
        for (int i = 1; i <= values.Length; i++)
        {
            // The length test must come first, since values[i] does not exist on the extra step.
            // For example, after 3 comes 500, which is not 4, so (0, 3) is recorded and a new run
            // starts at 500; next comes 1000, which records (500, 500).
            if (i == values.Length || values[i] != values[i - 1] + 1)
            {
                found.Add((start, values[i - 1]));
                // On the extra step there is no value left to start another run from.
                if (i < values.Length) start = values[i];
            }
        }
        // Compares element by element and in order, so the rows of the table must stay sorted by
        // value.
        Assert.Equal(Runs.Select(r => (r.First, r.Last)), found);
        // The comparison above looks at numbers alone. This ties the names at the two ends of each
        // run to them, which would catch, say, two end names that had traded values.
        foreach (var run in Runs)
        {
            Assert.Equal(run.First, (int)run.FirstName);
            Assert.Equal(run.Last, (int)run.LastName);
        }
    }

    /// <summary>
    /// The spelling is part of what is checked: UnkownError is 500 while UnknownError is 1039, two
    /// separate codes, and UserisNotValid keeps its small "is".
    /// </summary>
    [Theory]
    [InlineData("Success", 0)]
    [InlineData("Unknown", 1)]
    [InlineData("ConnectionError", 2)]
    [InlineData("JsonParseError", 3)]
    [InlineData("UnkownError", 500)]
    [InlineData("InvalidParams", 1000)]
    [InlineData("AccountNotFound", 1001)]
    [InlineData("UserisNotValid", 1030)]
    [InlineData("UnknownError", 1039)]
    [InlineData("InvalidAccount", 1078)]
    [InlineData("ServiceUnavailable", 1123)]
    [InlineData("InvalidSessionTicket", 1100)]
    [InlineData("EntityTokenExpired", 1336)]
    [InlineData("InvalidGooglePlayGamesServerAuthCode", 1545)]
    [InlineData("MatchmakingAttributeInvalid", 2046)]
    [InlineData("ExperimentInvalidId", 7008)]
    [InlineData("LobbyBadRequest", 13007)]
    [InlineData("AllowNonUniquePlayerDisplayNamesDisableNotAllowed", 17001)]
    public void Names_carry_their_exact_values(string name, int value)
    {
        // Matching is case-sensitive, so a change of letter case alone fails. The name is passed
        // as the assertion message, to show which one was not found.
        Assert.True(Enum.TryParse(name, ignoreCase: false, out OrvaneErrorCode code), name);
        Assert.Equal(value, (int)code);
    }
}
