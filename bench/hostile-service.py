#!/usr/bin/env python3
"""A content service that answers like a hostile one, on 127.0.0.1, for bench/hostile-memory.sh.

    hostile-service.py PORT MODE PICTURE

MODE says what every marker (or the target list) answers:
  big-thumbs    40 link items, each with its own address of PICTURE (a huge JPEG that packs small)
  many-items    15,000 link items, each with its own address of PICTURE (a small JPEG)
  big-targets   a target list of 44 MB
  hung-targets  a target list that never comes: the headers, then silence
Everything else answers an empty envelope, and analytics uploads the service's own acknowledgement.
"""
import json
import sys
import threading
import time
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

port, mode, picture_path = int(sys.argv[1]), sys.argv[2], sys.argv[3]
picture = open(picture_path, "rb").read()
base = f"http://127.0.0.1:{port}/"


def marker():
    count = 40 if mode == "big-thumbs" else 15000 if mode == "many-items" else 1
    items = [{"Id": i + 1, "ContentType": 3, "ThumbnailUrl": f"{base}media/thumb-{i}.jpg",
              "Top": (i % 20) * 5, "Left": (i // 20 % 5) * 20, "Width": 4, "AspectRatio": 1,
              "LinkUrl": "https://example.org/"} for i in range(count)]
    return {"StatusCode": 200, "Messages": [], "DebugError": None, "Data": {"Id": 1, "Content": items}}


def targets():
    name = "x" * 1000
    one = {"TargetId": "t", "Name": name, "ImageUrl": f"{base}media/page.jpg", "WidthMeters": 0.21,
           "HeightMeters": 0.297, "Metadata": json.dumps({"MarkerGuid": "g"})}
    return [one] * 42000


class Handler(BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def log_message(self, *args):
        pass

    def answer(self, body, kind="application/json"):
        self.send_response(200)
        self.send_header("Content-Type", kind)
        self.send_header("Content-Length", str(len(body)))
        self.end_headers()
        self.wfile.write(body)

    def do_GET(self):
        path = self.path
        if path.startswith("/api/v1/marker/"):
            self.answer(json.dumps(marker()).encode())
        elif path.startswith("/api/v1/targets"):
            if mode == "hung-targets":
                self.send_response(200)
                self.send_header("Content-Type", "application/json")
                self.send_header("Content-Length", "1000")
                self.end_headers()
                self.wfile.flush()
                time.sleep(3600)
            elif mode == "big-targets":
                self.answer(json.dumps(targets()).encode())
            else:
                self.answer(b"[]")
        elif path.startswith("/media/"):
            self.answer(picture, "image/jpeg")
        else:
            self.answer(json.dumps({"StatusCode": 200, "Messages": [], "DebugError": None, "Data": []}).encode())

    def do_POST(self):
        length = int(self.headers.get("Content-Length", "0"))
        body = json.loads(self.rfile.read(length) or b"{}")
        stored = len(body.get("Requests", []))
        self.answer(json.dumps({"StatusCode": 200, "Messages": [], "DebugError": None, "Data": {"Stored": stored}}).encode())


server = ThreadingHTTPServer(("127.0.0.1", port), Handler)
server.daemon_threads = True
threading.Thread(target=server.serve_forever, daemon=True).start()
print("ready", flush=True)
try:
    while True:
        time.sleep(3600)
except KeyboardInterrupt:
    pass
