#!/usr/bin/env python3
"""Writes the packed-text fixtures of the game tests with python's own zlib and gzip, so the
game's unpacker is checked against an independent packer rather than against itself.

Run from the repository root:  python3 tools/make_packed_fixture.py
The outputs are committed; rerun only when the fixture texts below change.
"""
import base64
import gzip
import pathlib
import zlib

OUT = pathlib.Path(__file__).resolve().parent.parent / "tests" / "Vesk.Game.Tests" / "fixtures"

# A small table: header, three rows, non-ASCII text, a "Null" cell, a backslash-n escape and a short last line.
SAMPLE_TABLE = (
    "ID\tVALUE\tFLAG\tNAME\tNOTE\r\n"
    "1\t10\tTrue\t\u00c4pfel \u65e5\u672c\tfirst\r\n"
    "2\t20\tfalse\tNull\t\r\n"
    "3\t30\tTRUE\tline\\nbreak\r\n"
)

# Two gzip members back to back: the trailer of the last one states only its own length.
MEMBERS = (b"first member|", b"second member")


def main() -> None:
    OUT.mkdir(parents=True, exist_ok=True)
    raw = SAMPLE_TABLE.encode("utf-8")
    (OUT / "SampleTable.txt").write_bytes(raw)
    packed = base64.b64encode(zlib.compress(raw, 9))
    (OUT / "SampleTableZ.txt").write_bytes(packed)
    # The empty text still packs to a real zlib stream.
    (OUT / "EmptyZ.txt").write_bytes(base64.b64encode(zlib.compress(b"", 9)))
    joined = b"".join(gzip.compress(m, compresslevel=9, mtime=0) for m in MEMBERS)
    (OUT / "two_members.gz").write_bytes(joined)


if __name__ == "__main__":
    main()
