/*
 * Tells a claim that took effect from a repeated claim and from an unknown prize.
 */
namespace Orvane.Server.Storage;

public enum PrizeAward { Awarded, AlreadyAwarded, NotFound }
