"""Lists the tests skipped because a program outside .NET was missing (their skip reason starts with
"needs the program ") in the TRX files of a folder, and fails when there is one: CI installs every
such program, so each of those tests must run there."""
import glob
import os
import sys
import xml.etree.ElementTree as ET

NS = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
MARK = "needs the program "


def main(folder):
    files = glob.glob(os.path.join(folder, "**", "*.trx"), recursive=True)
    if not files:
        print("program skips: no test results in " + folder)
        return 1
    missing = []
    for path in files:
        for result in ET.parse(path).getroot().iterfind(".//t:UnitTestResult", NS):
            if result.get("outcome") != "NotExecuted":
                continue
            message = result.find("t:Output/t:ErrorInfo/t:Message", NS)
            text = (message.text or "") if message is not None else ""
            if text.startswith(MARK):
                missing.append(result.get("testName") + ": " + text)
    for line in missing:
        print("skipped for a missing program: " + line)
    print("program skips: %d in %d result files" % (len(missing), len(files)))
    return 1 if missing else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
