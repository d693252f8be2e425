namespace Slots.App;

public enum SORTING_MODE { ASCENDING = 0, DESCENDING = 1 }
