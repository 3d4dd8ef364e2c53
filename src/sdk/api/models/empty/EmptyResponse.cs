/*
 * A result that adds no fields to the inherited request and custom data.
 */
namespace Orvane.Models;

public class EmptyResponse : OrvaneResultCommon { }
