"""Drives an S3-compatible store with boto3 and prints what each call gave, as one JSON object.

Usage: boto3_session.py SCENARIO [ARG...]; the store, bucket, credentials, region and CA bundle come from the
environment (KELTO_S3_ENDPOINT, KELTO_S3_BUCKET, AWS_ACCESS_KEY_ID, AWS_SECRET_ACCESS_KEY, AWS_DEFAULT_REGION,
AWS_CA_BUNDLE). Certificates are verified against the CA bundle.
"""
import hashlib
import json
import os
import sys

import boto3
from boto3.s3.transfer import TransferConfig
from botocore.config import Config
from botocore.exceptions import ClientError

BUCKET = os.environ["KELTO_S3_BUCKET"]
results = {}


def client(**overrides):
    settings = {
        "endpoint_url": os.environ["KELTO_S3_ENDPOINT"],
        "region_name": os.environ["AWS_DEFAULT_REGION"],
        "aws_access_key_id": os.environ["AWS_ACCESS_KEY_ID"],
        "aws_secret_access_key": os.environ["AWS_SECRET_ACCESS_KEY"],
        "config": Config(s3={"addressing_style": "path"}, retries={"max_attempts": 1}),
    }
    settings.update(overrides)
    return boto3.client("s3", **settings)


def call(name, action):
    """Records the outcome of one call: status, error code, and the parts of the reply the tests look at."""
    try:
        reply = action()
        meta = reply.get("ResponseMetadata", {})
        entry = {"status": meta.get("HTTPStatusCode"), "code": None}
        if "Body" in reply:
            entry["body"] = reply["Body"].read().decode("utf-8", "replace")
        for field in ("ContentRange", "ContentLength", "ETag", "ContentType", "KeyCount", "IsTruncated"):
            if field in reply:
                entry[field] = reply[field]
        if "Contents" in reply or "CommonPrefixes" in reply:
            entry["keys"] = [c["Key"] for c in reply.get("Contents", [])]
            entry["prefixes"] = [p["Prefix"] for p in reply.get("CommonPrefixes", [])]
    except ClientError as e:
        entry = {"status": e.response["ResponseMetadata"].get("HTTPStatusCode"), "code": e.response["Error"].get("Code")}
    results[name] = entry


def objects(s3):
    call("put", lambda: s3.put_object(Bucket=BUCKET, Key="docs/a b.txt", Body=b"hello world", ContentType="text/plain"))
    call("put unicode", lambda: s3.put_object(Bucket=BUCKET, Key="docs/\u00e9/\u00fc.txt", Body=b"unicode"))
    call("head", lambda: s3.head_object(Bucket=BUCKET, Key="docs/a b.txt"))
    call("get", lambda: s3.get_object(Bucket=BUCKET, Key="docs/a b.txt"))
    call("get unicode", lambda: s3.get_object(Bucket=BUCKET, Key="docs/\u00e9/\u00fc.txt"))
    for r in ("bytes=2-5", "bytes=-3", "bytes=6-", "bytes=6-1000", "bytes=11-", "bytes=20-30"):
        call("range " + r, lambda r=r: s3.get_object(Bucket=BUCKET, Key="docs/a b.txt", Range=r))
    etag = results["head"].get("ETag", '"none"')
    call("if-none-match same", lambda: s3.get_object(Bucket=BUCKET, Key="docs/a b.txt", IfNoneMatch=etag))
    call("if-none-match other", lambda: s3.get_object(Bucket=BUCKET, Key="docs/a b.txt", IfNoneMatch='"0123"'))
    call("if-match same", lambda: s3.get_object(Bucket=BUCKET, Key="docs/a b.txt", IfMatch=etag))
    call("if-match other", lambda: s3.get_object(Bucket=BUCKET, Key="docs/a b.txt", IfMatch='"0123"'))
    call("head if-match other", lambda: s3.head_object(Bucket=BUCKET, Key="docs/a b.txt", IfMatch='"0123"'))
    call("missing", lambda: s3.get_object(Bucket=BUCKET, Key="docs/none.txt"))
    call("head missing", lambda: s3.head_object(Bucket=BUCKET, Key="docs/none.txt"))


def listing(s3):
    for key in ("list/a.txt", "list/b/1.txt", "list/b/2.txt", "list/c d.txt", "list/\u00e9.txt", "other/x.txt"):
        s3.put_object(Bucket=BUCKET, Key=key, Body=key.encode("utf-8"))
    call("prefix", lambda: s3.list_objects_v2(Bucket=BUCKET, Prefix="list/"))
    call("delimiter", lambda: s3.list_objects_v2(Bucket=BUCKET, Prefix="list/", Delimiter="/"))
    call("start after", lambda: s3.list_objects_v2(Bucket=BUCKET, Prefix="list/", StartAfter="list/b/1.txt"))
    call("no bucket", lambda: s3.list_objects_v2(Bucket="no-such-bucket"))
    pages = []
    for page in s3.get_paginator("list_objects_v2").paginate(Bucket=BUCKET, Prefix="list/", Delimiter="/", PaginationConfig={"PageSize": 1}):
        pages.append([c["Key"] for c in page.get("Contents", [])] + [p["Prefix"] for p in page.get("CommonPrefixes", [])])
    results["pages"] = pages


def deleting(s3):
    s3.put_object(Bucket=BUCKET, Key="gone/x.txt", Body=b"x")
    call("delete", lambda: s3.delete_object(Bucket=BUCKET, Key="gone/x.txt"))
    call("head after delete", lambda: s3.head_object(Bucket=BUCKET, Key="gone/x.txt"))
    call("delete again", lambda: s3.delete_object(Bucket=BUCKET, Key="gone/x.txt"))
    call("list after delete", lambda: s3.list_objects_v2(Bucket=BUCKET, Prefix="gone/"))


def keys(s3, key, body):
    """One key as the store is asked for it, beside an object whose name it resembles: a read and a write."""
    s3.put_object(Bucket=BUCKET, Key="dotted/small.txt", Body=b"small")
    call("get", lambda: s3.get_object(Bucket=BUCKET, Key=key))
    call("put", lambda: s3.put_object(Bucket=BUCKET, Key=key, Body=body.encode("utf-8")))


def transfer(s3, path, key, out):
    """A file up in one PUT and down in ranged parts, as the transfer manager does for large objects."""
    up = TransferConfig(multipart_threshold=1 << 30)
    down = TransferConfig(multipart_threshold=4 << 20, multipart_chunksize=4 << 20, max_concurrency=4)
    s3.upload_file(path, BUCKET, key, Config=up)
    s3.download_file(BUCKET, key, out, Config=down)
    with open(out, "rb") as f:
        results["sha256"] = hashlib.sha256(f.read()).hexdigest()


def refused(s3, key):
    call("head", lambda: s3.head_object(Bucket=BUCKET, Key="any"))
    call("list", lambda: s3.list_objects_v2(Bucket=BUCKET))
    call("put", lambda: s3.put_object(Bucket=BUCKET, Key=key, Body=b"no"))


def main():
    scenario, args = sys.argv[1], sys.argv[2:]
    s3 = client()
    {"objects": objects, "listing": listing, "deleting": deleting, "keys": keys, "transfer": transfer, "refused": refused}[scenario](s3, *args)
    print(json.dumps(results))


main()
