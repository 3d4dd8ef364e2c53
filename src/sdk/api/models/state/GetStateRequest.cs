namespace Orvane.Models;

public class GetStateRequest : OrvaneRequestCommon { }
