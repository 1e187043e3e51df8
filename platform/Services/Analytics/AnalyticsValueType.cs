/*
 * Tags a parameter's value; EventWrite stores the tag as text.
 */
namespace DigSite.Services.Analytics;

public enum AnalyticsValueType { String, Long, Double }
