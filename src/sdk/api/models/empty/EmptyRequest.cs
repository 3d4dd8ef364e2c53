namespace Orvane.Models;

public class EmptyRequest : OrvaneRequestCommon { }
