namespace _JX_;

// The sibling edition's code rows: the same layouts and operations as this edition's rows.

public sealed class NetCodeBugsBrann : NetCodeBugsRow<NetCodeBugsBrann> { }

public sealed class NetCodeEventBrann : NetCodeEventRow { }

public sealed class NetCodeShopBrann : NetCodeShopRow { }
