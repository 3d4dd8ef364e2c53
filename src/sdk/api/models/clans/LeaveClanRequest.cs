namespace Orvane.Models;

public class LeaveClanRequest : OrvaneRequestCommon { }
